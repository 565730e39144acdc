/*
 * Checks that exceptions thrown by behaviours, routines and posted actions end up in the log and
 * do not stop the frame loop, and that posts from another thread run on the engine's. The
 * constructor points the global log at a capturing sink and Dispose puts a console sink back, so
 * each test starts with an empty capture.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Routines;
using Brenmark.Scenes;

namespace Brenmark.Tests.Loop;

[Collection("Log")]
public sealed class FailureLoggingTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public FailureLoggingTests() => Log.SetSinks(_log);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    private sealed class Faulty : Behaviour
    {
        public int Updates;
        protected override void Awake() => throw new InvalidOperationException("awake broke");
        protected override void Update()
        {
            // Counted before the throw, so the number shows how often Update was entered, not how
            // often it succeeded.
            Updates++;
            throw new InvalidOperationException("update broke");
        }
    }

    private sealed class Healthy : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_each_time_and_the_others_keep_running()
    {
        using var t = new TestEngine();
        var bad = new SceneObject("bad").AddComponent<Faulty>();
        var good = new SceneObject("good").AddComponent<Healthy>();
        t.Engine.RunFrames(3);
        Assert.Equal(3, good.Updates);
        // Neither the failed Awake nor an earlier failed Update takes the behaviour out of the
        // loop.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(1, _log.Count("Faulty.Awake error on bad: System.InvalidOperationException: awake broke"));
        Assert.Equal(3, _log.Count("Faulty.Update error on bad: System.InvalidOperationException: update broke"));
    }

    [Fact]
    public void Routine_and_post_failures_are_logged()
    {
        using var t = new TestEngine();
        var h = new SceneObject("h").AddComponent<Healthy>();
        h.StartRoutine(Broken());
        t.Engine.Posts.Post(() => throw new InvalidOperationException("post broke"));
        t.Engine.RunFrames(2);
        Assert.True(_log.Contains("Routine error in Healthy: System.InvalidOperationException: routine broke"));
        Assert.True(_log.Contains("MainThread.Post action error: System.InvalidOperationException: post broke"));
    }

    [Fact]
    public void MainThread_posts_from_other_threads_run_on_the_engine_thread_oldest_first()
    {
        // In the non-parallel collection: MainThread posts go to the most recently created engine.
        using var t = new TestEngine();
        var seen = new List<(int, int)>();
        var main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The lambda needs a copy, because a for loop shares one i among its closures and
                // the posts could all see its final value.
                var n = i;
                MainThread.Post(() => seen.Add((n, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // After the join all three posts are queued, so the empty list proves that posting does
        // not run them on the worker.
        worker.Join();
        Assert.Empty(seen);
        t.Engine.RunFrames(1);
        Assert.Equal([(0, main), (1, main), (2, main)], seen);
    }

    private static System.Collections.IEnumerator Broken()
    {
        // Yields once first, so the exception comes when the engine resumes the routine and not at
        // its first step.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
