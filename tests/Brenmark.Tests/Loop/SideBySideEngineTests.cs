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
}
