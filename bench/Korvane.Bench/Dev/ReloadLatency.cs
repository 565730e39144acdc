/*
 * Measures script hot reload end to end: it packs a temporary copy of the repository's content,
 * serves the result from an in-process update server and drives a headless engine by hand. Run
 * does the set-up and the timed rounds. The client's frames advance only inside RunUntil, which
 * serves for the start-up wait, the pauses and the timed waits alike. Copy, packed output and
 * client data share one temporary root, deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Preferences;
using Brenmark.Timing;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Dev;
using Korvane.DevServer.Update;
using Korvane.Framework;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;

namespace Korvane.Bench.Dev;

/// <summary>
/// Time from saving a Lua file to its effect in the running client: the sample client runs headless in
/// development mode on the real clock at its usual 60 frames a second; each round saves Logic/Game.lua
/// with a new value and stops the clock at the first frame on which the live state holds it.
/// Run: make bench ARGS="reload [ROUNDS]".
/// </summary>
public static class ReloadLatency
{
    public static async Task<int> Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var root = Directory.CreateTempSubdirectory("korvane-reload-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            // The rounds overwrite a script, so they work on this copy and leave the repository's
            // own file unchanged.
            Copy(RepositoryContent(), content);
            var packed = Path.Combine(root, "packed");
            new ContentPacker(PackComponents.Registry()).Pack(content, packed);
            await using var server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = packed }, TextWriter.Null);
            await server.StartAsync();

            // The start-up wait below finds its marker line through this sink, so it is set before
            // the engine runs.
            var log = new CaptureLogSink();
            Log.SetSinks(log);
            using var engine = new Brenmark.Loop.Engine(new HeadlessBackend(1280, 720));
            AppRunner.Configure(engine, new AppOptions
            {
                Headless = true, ContentDir = packed, DataDir = Path.Combine(root, "data"),
                SettingsFile = Path.Combine(root, "settings.json"),
                UpdateUrl = server.BaseUrl + "update/", WebUrl = server.BaseUrl + "download/", CdnUrl = server.BaseUrl + "cdn/",
            });
            using var session = DevSession.Attach(engine, content, packed);
            EntryScene.Load(engine);
            if (!RunUntil(engine, () => log.Contains("Game.OnInitOK"), TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the scripts did not start");
            var lua = (Host.Of(engine).Managers.Find(ManagerName.Lua) as LuaManager)!.State!;

            var script = Path.Combine(content, "lua", "Logic", "Game.lua");
            var original = File.ReadAllText(script);
            var times = new List<double>();
            for (var i = 1; i <= rounds; i++)
            {
                // a pause between saves, as between an author's edits
                RunUntil(engine, () => false, TimeSpan.FromMilliseconds(300));
                var clock = Stopwatch.StartNew();
                // Each save is the first text plus one line, so the file does not grow by a line a
                // round. The clock is already running, so the write itself counts.
                File.WriteAllText(script, original + "\nGame.benchMark = " + i + "\n");
                var mark = i;
                if (!RunUntil(engine, () => Marked(lua, mark), TimeSpan.FromSeconds(10))) throw new InvalidOperationException("round " + i + " was not reloaded");
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 20 rounds the sorted indexes are 10 for the median (the upper of the middle
            // two) and 18 for the 90th percentile.
            Console.WriteLine(FormattableString.Invariant(
                $"save to effect over {rounds} saves: median {times[times.Count / 2]:F0} ms, 90th percentile {times[(int)(times.Count * 0.9)]:F0} ms, max {times[^1]:F0} ms"));
            return 0;
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            // The session, engine and server are disposed on leaving the try block, before this
            // delete. An IOException only leaves the folder behind.
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Until the first save has taken effect the value is no double, which counts as not there yet.
    /// Equality with the mark keeps round 4's value from ending round 5.
    /// </summary>
    private static bool Marked(LuaState lua, int mark) => lua.DoString("return Game.benchMark", "bench")[0] is double d && (int)d == mark;

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs none, and a result is
    /// seen only at a frame boundary. A condition that is never true makes a pause during which
    /// frames still run.
    /// </summary>
    private static bool RunUntil(Brenmark.Loop.Engine engine, Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            engine.RunFrame();
        }
        return true;
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run from inside the repository");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
