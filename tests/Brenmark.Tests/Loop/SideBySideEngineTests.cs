/*
 * Runs engines on several threads of one process and checks that captured log lines, settings,
 * loaded bundles and posted calls stay with the engine they belong to. The first test keeps two
 * engines in step through a shared Barrier and compares what each thread saw after both have
 * ended. The second moves one engine between threads and execution contexts, while a capture tied
 * to that engine decides which log lines count as its own. Both store exceptions thrown on a raw
 * thread and rethrow them on the test thread, since an unhandled one would end the process.
 */
using System.Text;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Timing;

namespace Brenmark.Tests.Loop;

/// <summary>Two engines, each on its own thread, at the same time: what one engine's work does stays its own.</summary>
public sealed class SideBySideEngineTests
{
    private sealed record Seen(string[] Lines, string[] Bundles, string Setting, string Posted);

    [Fact]
    public void Log_lines_bundles_settings_and_posts_from_worker_threads_stay_with_their_engine()
    {
        var dir = Directory.CreateTempSubdirectory("brenmark-side-by-side-").FullName;
        using var together = new Barrier(2);
        var seen = new Seen[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // A thread that fails leaves the barrier, so the other one does not wait forever at
            // its next SignalAndWait.
            try { seen[i] = Run(i); }
            catch (Exception e) { failures[i] = e; together.RemoveParticipant(); }
        })).ToArray();

        Seen Run(int i)
        {
            var lines = new CaptureLogSink();
            using var capture = Log.Capture(lines);
            using var engine = new Engine(new HeadlessBackend(), new DrivenClock());
            Settings.Open(Path.Combine(dir, $"settings{i}.json")).SetString("who", "engine " + i);
            // Both engines use the same bundle name and asset name and differ only in the text, so
            // a registry shared between them would clash or list the wrong content.
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("same.assetpak")
                .AddAsset("t", BundleAssetKind.Text, "t.txt", Encoding.UTF8.GetBytes("of engine " + i)).Build())!;
            together.SignalAndWait(); // both engines exist from here on

            Log.Info("main thread of engine " + i);
            string posted = "not run";
            var worker = new Thread(() =>
            {
                Log.Info("worker of engine " + i);
                // The post is made off the engine's thread and must wait for RunFrame below; if
                // that frame did not run it, posted would stay "not run".
                MainThread.Post(() => posted = ReferenceEquals(Engine.Current, engine) ? "ran on its engine" : "ran elsewhere");
            });
            worker.Start();
            worker.Join();
            engine.RunFrame();
            // Neither engine unloads its bundle or is disposed before both have logged, posted and
            // run a frame.
            together.SignalAndWait();

            var open = AssetBundle.GetAllLoadedAssetBundles().Select(b => b.LoadAsset<TextAsset>("t")!.Text).ToArray();
            var result = new Seen(lines.Messages.ToArray(), open, Settings.GetString("who"), posted);
            bundle.Unload(true);
            return result;
        }

        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Directory.Delete(dir, true);
        foreach (var f in failures) if (f is not null) throw f;

        for (var i = 0; i < 2; i++)
        {
            // Whole lists are compared, so a line leaked from the other engine fails too. The
            // order is fixed because the worker starts only after the main line is logged.
            Assert.Equal(["main thread of engine " + i, "worker of engine " + i], seen[i].Lines);
            Assert.Equal(["of engine " + i], seen[i].Bundles);
            Assert.Equal("engine " + i, seen[i].Setting);
            Assert.Equal("ran on its engine", seen[i].Posted);
        }
    }

    [Fact]
    public void Work_on_a_thread_an_engine_has_left_is_not_that_engines()
    {
        // a pool thread runs one test's engine, then another's work: once the engine has moved on, that
        // thread still has it as its current engine, but what runs there later is not the engine's
        var lines = new CaptureLogSink();
        Exception? failure = null;
        void OnThread(Action body)
        {
            var thread = new Thread(() =>
            {
                try { body(); }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
            thread.Join();
            if (failure is not null) throw failure;
        }

        Engine engine = null!;
        IDisposable capture = null!;
        ExecutionContext otherWork = null!;
        void Elsewhere(Action body) => ExecutionContext.Run(otherWork, _ => body(), null);
        var first = new Thread(() =>
        {
            try
            {
                // Captured before the engine exists, so work run under this context carries
                // nothing that is set in the flow later on.
                otherWork = ExecutionContext.Capture()!;
                engine = new Engine(new HeadlessBackend(), new DrivenClock());
                capture = Log.Capture(lines, engine);
                // Counts as the engine's although the context is foreign, because the engine is
                // still on this thread.
                Elsewhere(() => Log.Info("on its thread, outside its work"));
                // a modal wait entered from other work: its frames are the engine's
                Elsewhere(() =>
                {
                    var done = false;
                    engine.Posts.Post(() => { Log.Info("in a modal frame"); done = true; });
                    // The posted call runs in a frame of this modal loop and sets done, which ends
                    // the loop.
                    engine.RunModalWhile(() => !done);
                });
                Elsewhere(() => OnThread(engine.RunFrame)); // the engine moves to another thread
                // Same thread and context as the first line, but the engine has since run a frame
                // elsewhere, so this line must not be captured.
                Elsewhere(() => Log.Info("on the thread it left"));
                Elsewhere(() =>
                {
                    using var other = new Engine(new HeadlessBackend(), new DrivenClock());
                    Log.Info("of another engine");
                });
                // Back in the thread's own flow, which the engine was created in, so the line
                // counts even after the move.
                Log.Info("its own work");
            }
            catch (Exception e) { failure = e; }
        });
        first.Start();
        first.Join();
        if (failure is not null) throw failure;
        capture.Dispose();
        engine.Dispose();

        // Three of the five logged lines remain: the one from the thread the engine left and the
        // one of the other engine are missing.
        Assert.Equal(["on its thread, outside its work", "in a modal frame", "its own work"], lines.Messages);
    }
}
