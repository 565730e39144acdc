using Brenmark.Rendering;

namespace Brenmark;

/// <summary>
/// One running engine: its scene, clock, input, application state and the frame loop. It is used from
/// one thread (its main thread) and is the current engine of that thread while it exists; the static
/// facades (Time, Input, Application, Screen) read the current engine.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;

    // The engine whose thread started the work now running: threads, tasks and timers inherit it, so work
    // an engine's code hands to another thread still knows its engine when two engines run side by side.
    private static readonly AsyncLocal<Engine?> s_started = new();

    private readonly List<IFrameStage> _stages = [];
    private IFrameStage[] _stageSnapshot = [];
    private readonly ApproximateTextMeasurer _fallbackMeasurer = new();

    /// <param name="backend">The platform; headless when null.</param>
    /// <param name="clock">Real clock when null; a <see cref="DrivenClock"/> for tests.</param>
    public Engine(IEngineBackend? backend = null, IFrameClock? clock = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Clock = clock ?? new RealClock();
        TimeState = new TimeState();
        TimeState.Attach(Clock);
        InputState = new InputState();
        ApplicationState = new ApplicationState(this);
        ScreenState = new ScreenState();
        Scene = new Scene(this, "Main");
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Destroyer = new DestroyQueue(this);
        Posts = new PostQueue();
        BecomeCurrent();
        s_started.Value = this;
        MainThread.Bind(this);
    }

    /// <summary>The engine of the calling thread, or null.</summary>
    public static Engine? Current => t_current;

    /// <summary>
    /// The live engine the calling work belongs to: the one whose construction or frames it is, or whose
    /// thread started it (a thread, task or timer inherits it); else the engine the calling thread runs
    /// (see <see cref="ThreadEngine"/>); else null.
    /// </summary>
    internal static Engine? Ambient => FlowEngine ?? ThreadEngine;

    /// <summary>The live engine whose work this flow of execution is, wherever it runs now.</summary>
    internal static Engine? FlowEngine => s_started.Value is { IsDisposed: false } e ? e : null;

    /// <summary>
    /// The current engine of the calling thread while that thread is still the one it runs on. A pool
    /// thread keeps the current engine of whatever ran there last; once the engine has run on another
    /// thread, work later running here (another engine's, or none's) is not taken for its.
    /// </summary>
    internal static Engine? ThreadEngine =>
        t_current is { IsDisposed: false } e && e._thread == Environment.CurrentManagedThreadId ? e : null;

    // the managed id of the thread it last became current on
    private int _thread;

    private void BecomeCurrent()
    {
        t_current = this;
        _thread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this engine the current one of the calling thread (the engine moved threads).</summary>
    public void MakeCurrent()
    {
        BecomeCurrent();
        s_started.Value = this;
    }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    public IEngineBackend Backend { get; }
    public IFrameClock Clock { get; }
    public Scene Scene { get; private set; }
    public TimeState TimeState { get; }
    public InputState InputState { get; }
    public ApplicationState ApplicationState { get; }
    public ScreenState ScreenState { get; }
    public PostQueue Posts { get; }
    public DrawList DrawList { get; } = new();

    /// <summary>The backend's measurer, or an approximate one when it has none (headless).</summary>
    public ITextMeasurer TextMeasurer => Backend.TextMeasurer ?? _fallbackMeasurer;

    public IAudioDevice? Audio => Backend.Audio;

    internal OpenBundles OpenBundles { get; } = new();

    private readonly Lock _logCaptureLock = new();
    private ILogSink[] _logCaptures = [];

    /// <summary>The sinks that receive this engine's lines (<see cref="Log.Capture"/>).</summary>
    internal ILogSink[] LogCaptures => Volatile.Read(ref _logCaptures);

    internal void AddLogCapture(ILogSink sink)
    {
        lock (_logCaptureLock) _logCaptures = [.. _logCaptures, sink];
    }

    internal void RemoveLogCapture(ILogSink sink)
    {
        lock (_logCaptureLock) _logCaptures = _logCaptures.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal DestroyQueue Destroyer { get; }

    public bool IsStarted { get; private set; }

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once the quit sequence has run; no more frames run.</summary>
    public bool HasQuit { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Routines waiting in any list (for diagnostics and tests).</summary>
    public int WaitingRoutineCount => Routines.WaitingCount;

    /// <summary>Adds a subsystem's work at one point of the frame (the UI's event, layout and render passes).</summary>
    public void AddStage(IFrameStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (_stages.Contains(stage)) return;
        _stages.Add(stage);
        _stageSnapshot = [.. _stages.OrderBy(s => s.Step).ThenBy(s => s.Order)];
    }

    public void RemoveStage(IFrameStage stage)
    {
        if (_stages.Remove(stage)) _stageSnapshot = [.. _stages.OrderBy(s => s.Step).ThenBy(s => s.Order)];
    }

    /// <summary>Starts a routine that belongs to no behaviour (it ends only by finishing or being stopped).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(null, routine);

    /// <summary>Asks the loop to quit after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The backend reports that the user closed the window.</summary>
    public void RequestClose() => QuitRequested = true;

    /// <summary>The backend reports focus gained or lost; behaviours get OnApplicationFocus.</summary>
    public void ReportFocus(bool focused)
    {
        if (ApplicationState.IsFocused == focused) return;
        ApplicationState.IsFocused = focused;
        if (!focused) InputState.ReleaseAll();
        ApplicationState.RaiseFocus(focused);
        ForEachLive(b => b.RunApplicationFocus(focused));
    }

    /// <summary>The backend reports the application paused (minimised) or resumed; behaviours get OnApplicationPause.</summary>
    public void ReportPause(bool paused)
    {
        if (ApplicationState.IsPaused == paused) return;
        ApplicationState.IsPaused = paused;
        ApplicationState.RaisePause(paused);
        ForEachLive(b => b.RunApplicationPause(paused));
    }

    /// <summary>Replaces the scene's objects (all but those kept with DontDestroyOnLoad) with copies of the given roots.</summary>
    public void LoadScene(string name, IEnumerable<SceneObject> roots)
    {
        foreach (var root in Scene.Roots.ToArray())
            if (!root.KeepOnLoad) EngineObject.DestroyImmediate(root);
        Scene.Name = name;
        foreach (var template in roots) EngineObject.Instantiate(template);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (IsStarted && !HasQuit) RunQuitSequence();
        Backend.Dispose();
        MainThread.Unbind(this);
        if (ReferenceEquals(t_current, this)) t_current = null;
        IsDisposed = true;
    }
}
