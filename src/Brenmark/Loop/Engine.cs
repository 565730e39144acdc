using Brenmark.Audio;
using Brenmark.Context;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Rendering;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Loop;

/// <summary>
/// One running engine: its scene, clock, input, application state and the frame loop. It is used from
/// one thread (its main thread) and is the current engine of that thread while it exists; the static
/// facades (Time, Input, Application, Screen, Log, Settings) find it through <see cref="EngineContext"/>
/// and read what it gives them (Engine.Contexts.cs).
/// </summary>
public sealed partial class Engine : EngineContext, IDisposable
{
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
        ApplicationState = new ApplicationState();
        ScreenState = new ScreenState();
        Scene = new Scene(this, this, "Main");
        Routines = new RoutineScheduler(TimeState);
        Invokes = new InvokeScheduler(TimeState);
        Destroyer = new DestroyQueue(this);
        Posts = new PostQueue();
        BecomeCurrent();
        s_started.Value = this;
        MainThread.Bind(this);
    }

    /// <summary>The engine of the calling thread, or null.</summary>
    public static Engine? Current => t_current as Engine;

    /// <summary>Makes this engine the current one of the calling thread (the engine moved threads).</summary>
    public void MakeCurrent()
    {
        BecomeCurrent();
        s_started.Value = this;
    }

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
