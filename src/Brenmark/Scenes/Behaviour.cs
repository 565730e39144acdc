/*
 * Drives a component's lifecycle from a handful of flags. RefreshLiveState compares the enabled
 * flag and the object's live state with EnabledState and makes the callbacks that bring them in
 * line: host registration and Awake first, then OnEnable and a queued Start, or OnDisable.
 * TearDownComponent makes the closing callbacks once and then has the host forget the behaviour.
 * Exceptions thrown by callbacks are logged here and do not reach the caller.
 */
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Routines;

namespace Brenmark.Scenes;

/// <summary>
/// A component with a lifecycle. Awake runs once when the object is first active in a scene; OnEnable and
/// OnDisable follow the enabled flag and the object's active state; Start runs once before the first
/// Update; OnDestroy runs at teardown if Awake ran. The per-frame calls run only while enabled and active.
/// </summary>
public abstract partial class Behaviour : Component, IRoutineOwner
{
    private bool _enabled = true;

    internal bool Awoken;
    /// <summary>
    /// The state last announced through OnEnable or OnDisable, while _enabled is the state asked
    /// for; they can differ while the object is not live.
    /// </summary>
    internal bool EnabledState;
    internal bool Started;
    internal bool StartQueued;
    internal bool TearingDown;
    /// <summary>
    /// Null until the first refresh on a live object, which sets it just before Awake.
    /// </summary>
    internal ISceneHost? Host;
    internal BehaviourCallbacks Callbacks;

    bool IRoutineOwner.IsTearingDown => TearingDown;

    protected Behaviour()
    {
        // GetType gives the most derived type even in this base constructor, so the lookup is made
        // for the concrete class.
        Callbacks = BehaviourCallbacksCache.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneVersion.Touch();
            RefreshLiveState();
        }
    }

    /// <summary>
    /// Makes no refresh, so OnEnable or OnDisable waits until something else calls
    /// RefreshLiveState.
    /// </summary>
    internal void SetEnabledSilently(bool value)
    {
        SceneVersion.Touch();
        _enabled = value;
    }

    /// <summary>Enabled, and its object active in a scene.</summary>
    [TemplateIgnore]
    public bool IsActiveAndEnabled => EnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroy() { }

    internal override void RefreshLiveState()
    {
        if (IsDestroyed || TearingDown || !IsAttached) return;
        var so = SceneObject;
        if (!so.IsLive)
        {
            if (EnabledState)
            {
                // Changed before the callback, so a refresh caused from inside OnDisable does not
                // call it again.
                EnabledState = false;
                SceneVersion.Touch();
                Call(OnDisable, nameof(OnDisable));
            }
            return;
        }
        if (!Awoken)
        {
            // Set before Awake runs, because Awake may change Enabled and re-enter this method. If
            // Awake sets Enabled to false, the outer call then finds _enabled false and OnEnable
            // is not called.
            Awoken = true;
            Host = so.Scene!.Host;
            Host.Register(this);
            Call(Awake, nameof(Awake));
            // Awake may have destroyed or deactivated its own object, in which case OnEnable must
            // not follow.
            if (IsDestroyed || TearingDown || !so.IsLive) return;
        }
        if (_enabled && !EnabledState)
        {
            EnabledState = true;
            SceneVersion.Touch();
            Call(OnEnable, nameof(OnEnable));
            // OnEnable may have disabled the behaviour again, hence the second look at
            // EnabledState. StartQueued keeps a behaviour switched off and on before its Start
            // from being queued twice.
            if (!Started && !StartQueued && EnabledState)
            {
                StartQueued = true;
                Host!.QueueStart(this);
            }
        }
        else if (!_enabled && EnabledState)
        {
            EnabledState = false;
            SceneVersion.Touch();
            Call(OnDisable, nameof(OnDisable));
        }
    }

    internal override void TearDownComponent()
    {
        if (IsDestroyed || TearingDown) return;
        // Raised before the callbacks: a refresh from within them returns early, and routines or
        // delayed calls they try to start are refused.
        TearingDown = true;
        if (EnabledState)
        {
            EnabledState = false;
            SceneVersion.Touch();
            Call(OnDisable, nameof(OnDisable));
        }
        if (Awoken) Call(OnDestroy, nameof(OnDestroy));
        (Host ?? (IsAttached ? SceneObject.Scene?.Host : null))?.Forget(this);
        // Set only after the callbacks, so OnDisable and OnDestroy still see an object that is not
        // yet destroyed.
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    // Entry points for the frame loop; each failure is logged and the loop goes on.
    // The per-frame ones call directly (no delegate) so a frame allocates nothing.
    internal void RunStart()
    {
        // Set even if Start then throws, so a failed Start does not hold back the per-frame calls
        // that CanRun gates.
        Started = true;
        try { Start(); }
        catch (Exception ex) { LogFailure(nameof(Start), ex); }
    }

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception ex) { LogFailure(nameof(Update), ex); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) { LogFailure(nameof(LateUpdate), ex); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception ex) { LogFailure(nameof(FixedUpdate), ex); }
    }

    internal void RunApplicationQuit() => Call(OnApplicationQuit, nameof(OnApplicationQuit));

    internal void RunApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception ex) { LogFailure(nameof(OnApplicationPause), ex); }
    }

    internal void RunApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception ex) { LogFailure(nameof(OnApplicationFocus), ex); }
    }

    /// <summary>Ready for per-frame calls.</summary>
    internal bool CanRun => EnabledState && Started && !IsDestroyed;

    private void Call(Action step, string name)
    {
        try { step(); }
        catch (Exception ex) { LogFailure(name, ex); }
    }

    private void LogFailure(string step, Exception ex) =>
        Log.Error($"{GetType().Name}.{step} error on {Name}: {ex}");
}
