using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Delivery;
using Korvane.Framework;

namespace Korvane.Integration.Tests.Support;

/// <summary>One headless run of the app from its entry scene, on a driven clock, with its log captured.</summary>
internal sealed class Launch : IDisposable
{
    private readonly IDisposable _logScope;
    // frames are cheap on the driven clock; the bound only stops a run that never gets there
    public const int MaxFrames = 20000;

    /// <summary>
    /// Downloads, copies and servers run in real time beside the driven clock, and an idle frame takes
    /// microseconds: a wait gets at least this much real time however quickly its frames go by.
    /// </summary>
    public static readonly TimeSpan MinimumWait = TimeSpan.FromSeconds(60);

    private readonly CaptureLogSink _log = new();

    public Launch(AppOptions options)
    {
        Engine = new Engine(new HeadlessBackend(1280, 720), new DrivenClock());
        _logScope = Log.Capture(_log, Engine);
        Bus = new BusRecorder(Host.Of(Engine).Bus);
        AppRunner.Configure(Engine, options);
        EntryScene.Load(Engine);
    }

    public Engine Engine { get; }

    /// <summary>The loading-window messages this run's bus carried.</summary>
    public BusRecorder Bus { get; }

    public IReadOnlyList<string> LogLines => _log.Messages;

    public bool Logged(string text) => _log.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until a log line contains the text; false when it never came.</summary>
    public bool RunUntilLogged(string text, int maxFrames = MaxFrames) => RunUntil(() => Logged(text), maxFrames);

    /// <summary>Runs until the condition holds: at least <paramref name="maxFrames"/> frames, and on until <see cref="MinimumWait"/> has passed.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = MaxFrames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (Engine.RunUntil(condition, maxFrames)) return true;
        while (!Engine.HasQuit && clock.Elapsed < MinimumWait)
        {
            if (Engine.RunUntil(condition, 100)) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs until the scripts' start function has run.</summary>
    public bool RunToInitOK() => RunUntilLogged("Game.OnInitOK");

    /// <summary>The loading window's view, while the window exists.</summary>
    public AppView? View => Find()?.GetComponent<AppView>();

    private SceneObject? Find() => Engine.Scene is null ? null : SceneObject.Find(GameManager.LoadingWindowName);

    public GameManager? Game => Engine.Scene is null ? null : SceneObject.Find("GameManager")?.GetComponent<GameManager>();

    public void Dispose()
    {
        try
        {
            Engine.Quit();
            Engine.RunFrames(3);
            Engine.Dispose();
            Bus.Dispose();
        }
        finally
        {
            _logScope.Dispose();
        }
    }
}
