using System.Text;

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
            try { seen[i] = Run(i); }
            catch (Exception e) { failures[i] = e; together.RemoveParticipant(); }
        })).ToArray();

        Seen Run(int i)
        {
            var lines = new CaptureLogSink();
            using var capture = Log.Capture(lines);
            using var engine = new Engine(new HeadlessBackend(), new DrivenClock());
            Settings.Open(Path.Combine(dir, $"settings{i}.json")).SetString("who", "engine " + i);
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("same.assetpak")
                .AddAsset("t", BundleAssetKind.Text, "t.txt", Encoding.UTF8.GetBytes("of engine " + i)).Build())!;
            together.SignalAndWait(); // both engines exist from here on

            Log.Info("main thread of engine " + i);
            string posted = "not run";
            var worker = new Thread(() =>
            {
                Log.Info("worker of engine " + i);
                MainThread.Post(() => posted = ReferenceEquals(Engine.Current, engine) ? "ran on its engine" : "ran elsewhere");
            });
            worker.Start();
            worker.Join();
            engine.RunFrame();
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
            Assert.Equal(["main thread of engine " + i, "worker of engine " + i], seen[i].Lines);
            Assert.Equal(["of engine " + i], seen[i].Bundles);
            Assert.Equal("engine " + i, seen[i].Setting);
            Assert.Equal("ran on its engine", seen[i].Posted);
        }
    }

    [Fact]
    public void Other_work_later_running_on_a_thread_an_engine_used_is_not_taken_for_that_engine()
    {
        // a pool thread runs one test's engine, then another's work: the thread still has the first engine
        // as its current one, but the later work's lines are not that engine's
        var lines = new CaptureLogSink();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var otherWork = ExecutionContext.Capture()!;
                using var engine = new Engine(new HeadlessBackend(), new DrivenClock());
                using var capture = Log.Capture(lines, engine);
                void Elsewhere(string line) => ExecutionContext.Run(otherWork, _ => Log.Info(line), null);

                Elsewhere("after the engine was made");
                engine.RunFrame();
                Elsewhere("after a frame");
                // a modal wait entered from the other work: its frames are the engine's, what follows is not
                ExecutionContext.Run(otherWork, _ =>
                {
                    var done = false;
                    engine.Posts.Post(() => { Log.Info("in a modal frame"); done = true; });
                    engine.RunModalWhile(() => !done);
                    Log.Info("after the modal wait");
                }, null);
                Log.Info("the engine's own");
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw failure;

        Assert.Equal(["in a modal frame", "the engine's own"], lines.Messages);
    }
}
