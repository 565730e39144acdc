/*
 * Pins down what one frame does: the order of posts, stages and behaviour updates, the draw list,
 * the clock, and how focus loss and closing affect the loop. Each test creates its own TestEngine,
 * sets up objects or queues backend events, runs a fixed number of frames and then reads the
 * result through the engine or the static facades. Events queued on the backend take effect only
 * once a frame is run.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Loop;

public class FrameLoopTests
{
    /// <summary>
    /// Writes its step and order as one word, such as "Layout2", so the shared log shows the
    /// sequence directly.
    /// </summary>
    private sealed class Stage(FrameStep step, int order, List<string> log) : IFrameStage
    {
        public FrameStep Step => step;
        public int Order => order;
        public void Run(Brenmark.Loop.Engine engine) => log.Add($"{step}{order}");
    }

    private sealed class Marker : IFrameStage
    {
        public FrameStep Step => FrameStep.Render;
        public int Order => 0;
        /// <summary>
        /// Adds one quad per frame, which makes the length of the kept draw list show how many
        /// frames it covers.
        /// </summary>
        public void Run(Brenmark.Loop.Engine engine) =>
            engine.DrawList.AddQuad(new Brenmark.Rendering.DrawQuad { Color = Color.red });
    }

    private sealed class Steps : Behaviour
    {
        /// <summary>
        /// May be null because it is assigned only after AddComponent has returned.
        /// </summary>
        public List<string>? Log;
        protected override void Update() => Log?.Add("Update");
        protected override void LateUpdate() => Log?.Add("LateUpdate");
    }

    [Fact]
    public void Stages_run_at_their_points_in_order_and_posts_run_first()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        t.Engine.AddStage(new Stage(FrameStep.Render, 0, log));
        // Added with order 2 before order 1, and after a Render stage, so the expected log can
        // only come from sorting and not from the order of adding.
        t.Engine.AddStage(new Stage(FrameStep.Layout, 2, log));
        t.Engine.AddStage(new Stage(FrameStep.Layout, 1, log));
        t.Engine.AddStage(new Stage(FrameStep.Events, 0, log));
        new SceneObject("s").AddComponent<Steps>().Log = log;
        var worker = new Thread(() => t.Engine.Posts.Post(() => log.Add("posted")));
        worker.Start();
        // The join makes sure that the post is queued before the frame starts.
        worker.Join();
        t.Engine.RunFrames(1);
        Assert.Equal(["posted", "Events0", "Update", "LateUpdate", "Layout1", "Layout2", "Render0"], log);
    }

    [Fact]
    public void Headless_keeps_each_frames_draw_list()
    {
        using var t = new TestEngine();
        t.Engine.AddStage(new Marker());
        t.Engine.RunFrames(2);
        // Two frames drew one quad each, yet one quad is left: the list holds the last frame and
        // does not build up.
        Assert.Single(t.Backend.LastFrame);
        Assert.Equal(2, t.Backend.PresentedFrames);
        Assert.Null(t.Backend.ReadScreen());
    }

    [Fact]
    public void Driven_clock_gives_time_delta_and_frame_count_and_RunUntil_stops()
    {
        using var t = new TestEngine(0.25);
        t.Engine.RunFrames(5);
        Assert.Equal(5, Time.FrameCount);
        // The first frame starts at time zero, so five frames cover four steps: 4 * 0.25 = 1.0.
        Assert.Equal(1.0, Time.Elapsed, 6);
        Assert.Equal(0.25f, Time.DeltaTime, 5);
        Time.TimeScale = 0;
        // A scale of zero stops scaled time at 1.0 while unscaled time takes a fifth step to 1.25.
        // The frame is still counted, as number 6.
        t.Engine.RunFrames(1);
        Assert.Equal(1.0, Time.Elapsed, 6);
        Assert.Equal(1.25, Time.UnscaledElapsed, 6);
        // Two more frames reach 8, well within the limit of 10. The next call never meets its
        // condition, so it uses up its 3 frames and returns false at 11.
        Assert.True(t.Engine.RunUntil(() => Time.FrameCount == 8, 10));
        Assert.False(t.Engine.RunUntil(() => false, 3));
        Assert.Equal(11, Time.FrameCount);
    }

    [Fact]
    public void Without_running_in_background_an_unfocused_app_stops_updating_until_focus_returns()
    {
        using var t = new TestEngine(0.1);
        var log = new List<string>();
        new SceneObject("s").AddComponent<Steps>().Log = log;
        Application.RunInBackground = false;
        t.Engine.RunFrames(1);
        t.Backend.Enqueue(e => e.ReportFocus(false));
        t.Engine.RunFrames(4); // the frame that loses focus still runs, the next three do not
        // One update before the event and one in the frame that loses focus. Skipped frames do not
        // raise FrameCount either.
        Assert.Equal(2, log.Count(l => l == "Update"));
        Assert.Equal(2, Time.FrameCount);
        t.Backend.Enqueue(e => e.ReportFocus(true));
        t.Engine.RunFrames(2);
        // Of these two calls only one counts as a frame and updates, which takes both totals from
        // 2 to 3.
        Assert.Equal(3, log.Count(l => l == "Update"));
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void A_close_request_runs_the_quit_sequence_and_stops_the_loop()
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        t.Backend.Enqueue(e => e.RequestClose());
        // Ten frames are asked for but one is counted: the frame that receives the request is the
        // last, and the quit destroys the scene's objects.
        t.Engine.RunFrames(10);
        Assert.True(t.Engine.HasQuit);
        Assert.Equal(1, Time.FrameCount);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Screen_follows_the_backend_and_stores_settings()
    {
        using var t = new TestEngine();
        t.Backend.Resize(800, 600);
        // The new size is read after a frame has run.
        t.Engine.RunFrames(1);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToPortrait = false;
        // Written through the static facade and read from the engine's own state, which shows that
        // both use the same storage.
        Assert.Equal(SleepTimeout.NeverSleep, t.Engine.ScreenState.SleepTimeout);
        Assert.Equal(ScreenOrientation.AutoRotation, t.Engine.ScreenState.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
    }

    [Fact]
    public void Application_detects_a_desktop_player_and_takes_posed_situations()
    {
        using var t = new TestEngine();
        var app = t.Engine.ApplicationState;
        Assert.Equal(ApplicationState.DetectPlatform(), Application.Platform);
        Assert.False(Application.IsEditor || Application.IsMobilePlatform);
        // Setting the state poses as another platform; the facade's answers follow at once,
        // without running a frame.
        app.Platform = PlatformKind.Android;
        app.PersistentDataPath = "/data/user/0/app/files";
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal("/data/user/0/app/files", Application.PersistentDataPath);
        app.Platform = PlatformKind.MacEditor;
        Assert.True(Application.IsEditor);
        // Backslashes become slashes and the trailing one is dropped, so the content path below
        // can be formed by appending "/StreamingAssets".
        app.DataPath = @"D:\Games\korvane_Data\";
        Assert.Equal("D:/Games/korvane_Data", Application.DataPath);
        Assert.Equal("D:/Games/korvane_Data/StreamingAssets", Application.PackagedContentPath);
        app.InternetReachability = InternetReachability.NotReachable;
        Assert.Equal(InternetReachability.NotReachable, Application.InternetReachability);
    }
}
