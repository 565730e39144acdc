using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Korvane.DevServer.Update;
using Korvane.Integration.Tests.Support;
using Korvane.Delivery;
using Xunit.Abstractions;

namespace Korvane.Integration.Tests;

/// <summary>
/// The real client, killed with SIGKILL at seeded-random moments of a re-extraction and of an update, and
/// launched again each time: that launch must reach the scripts, and every file of the data folder must
/// match the manifest the folder holds, at the package the interrupted work was bringing. Kills are spread
/// over the time from the game manager's creation to the scripts' start, as measured on an uninterrupted
/// run of the same work; every third kill falls within 25 ms before to 10 ms after the moment an update is
/// applied, measured the same way from its request for its last file. KORVANE_KILLS sets the number of kills, KORVANE_KILL_LANES how many installations
/// run side by side, KORVANE_KILL_SEED the seed.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const int DefaultKills = 30;

    [Fact]
    public async Task A_client_killed_at_any_moment_of_extraction_or_update_reaches_the_scripts_with_whole_content_on_the_next_launch()
    {
        var kills = EnvInt("KORVANE_KILLS", DefaultKills);
        var seed = EnvInt("KORVANE_KILL_SEED", 22);
        var lanes = EnvInt("KORVANE_KILL_LANES", Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane =>
            KillLane.RunAsync(seed + lane, kills / lanes + (lane < kills % lanes ? 1 : 0))));
        foreach (var line in results.SelectMany(r => r.Report)) output.WriteLine(line);
        output.WriteLine($"{kills} kills on {lanes} lanes, seed {seed}, in {clock.Elapsed.TotalSeconds:0} s");
        Assert.Equal(kills, results.Sum(r => r.Kills));
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    private sealed record LaneResult(int Kills, List<string> Report);

    /// <summary>One installation with its own server, taken through extraction and update rounds, one kill each.</summary>
    private sealed class KillLane : IAsyncDisposable
    {
        // enough files that each phase lasts long enough to be hit (ten copies or one download per frame)
        private const int ExtraFiles = 400;
        private const int ChangedPerUpdate = 40;
        private const string Anchor = "ResourceManagerList Start...";
        private const string Reached = "Game.OnInitOK";
        private const string Applied = "update applied: ";
        private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(2);

        private readonly string _root = Directory.CreateTempSubdirectory("korvane-kill-").FullName;
        private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        private readonly ServerTree _packaged;
        private readonly ServerTree _server;
        private readonly UpdateServer _http;
        private readonly Random _random;
        private readonly List<string> _report = [];
        private int _package = 1;
        // the request for the last file the prepared update fetches (in manifest order the extra files come last)
        private string _lastDownload = "";

        private KillLane(int seed)
        {
            _random = new Random(seed);
            _packaged = new ServerTree(PackedContent.CopyTo(Path.Combine(_root, "packaged")));
            _packaged.SignedBy.Add(_key);
            for (var i = 0; i < ExtraFiles; i++) WriteExtra(_packaged, i, "packaged");
            _packaged.Sign(_key);
            _server = new ServerTree(PackedContent.CopyTo(Path.Combine(_root, "server-tree")));
            PackedContent.CopyTree(_packaged.Root, _server.Root);
            _server.SignedBy.Add(_key);
            File.WriteAllText(Path.Combine(_root, "team.pub"), _key.ExportSubjectPublicKeyInfoPem());
            Directory.CreateDirectory(Path.Combine(_root, "settings"));
            _http = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = _server.Root }, TextWriter.Null);
        }

        private string Data => Path.Combine(_root, "data") + "/";

        public static async Task<LaneResult> RunAsync(int seed, int kills)
        {
            await using var lane = new KillLane(seed);
            await lane._http.StartAsync();
            return new LaneResult(await lane.RunAsync(kills), lane._report);
        }

        private async Task<int> RunAsync(int kills)
        {
            // uninterrupted runs of both kinds of work tell how long each lasts on this machine
            var (extraction, _) = await TimedRunAsync(isUpdate: false);
            PrepareUpdate();
            var (update, commit) = await TimedRunAsync(isUpdate: true);
            _report.Add($"extraction {extraction.TotalSeconds:0.00} s, update {update.TotalSeconds:0.00} s from the game manager to the scripts; "
                + $"the update applied {commit.TotalMilliseconds:0} ms after it asked for its last file");

            var done = 0;
            var late = 0;
            var midDownload = 0;
            var atTheEnd = 0;
            var reExtracted = 0;
            var journals = 0;
            for (var round = 0; done < kills; round++)
            {
                // extraction, update, and an update killed just as its last file arrives, when the journal is applied
                var isUpdate = round % 3 != 0;
                var atCommit = round % 3 == 2;
                if (isUpdate) PrepareUpdate();
                else PrepareExtraction();
                var window = isUpdate ? update : extraction;
                var delay = atCommit
                    // from a little before the update is applied to a little after, so kills fall before, during and after it
                    ? TimeSpan.FromMilliseconds(Math.Max(0, commit.TotalMilliseconds - 25 + _random.NextDouble() * 35))
                    : TimeSpan.FromSeconds(_random.NextDouble() * window.TotalSeconds);

                using (var victim = Launch())
                {
                    Assert.True(await victim.WaitForLineAsync(atCommit ? _lastDownload : Anchor, s_patience), victim.Output);
                    await Task.Delay(delay);
                    victim.Kill();
                    if (victim.Said(Reached)) late++;
                    else if (atCommit) atTheEnd++;
                    else if (isUpdate && victim.Said("/download/windows/lua/Extra/")) midDownload++;
                }
                done++;

                using (var next = Launch())
                {
                    var reached = await next.WaitForLineAsync(Reached, s_patience);
                    next.Kill();
                    if (next.Said("finished the update an earlier run had begun to apply")) journals++;
                    if (!isUpdate && !next.Said(" infofiles  ")) reExtracted++;
                    Assert.True(reached, $"round {round} ({(isUpdate ? "update" : "extraction")}, kill after {delay.TotalSeconds:0.000} s): the next launch did not reach the scripts\n{next.Output}");
                }
                CheckDataFolder($"round {round} ({(isUpdate ? "update" : "extraction")}, kill after {delay.TotalSeconds:0.000} s)");
            }
            _report.Add($"{done} kills: {late} after the scripts had started, {midDownload} during an update's downloads, "
                + $"{atTheEnd} around the moment an update was applied, {reExtracted} cut extractions begun again, "
                + $"{journals} updates finished from their journal");
            return done;
        }

        // the time from the anchor to the scripts, and for an update from its last request to its being applied
        private async Task<(TimeSpan Total, TimeSpan Commit)> TimedRunAsync(bool isUpdate)
        {
            using var run = Launch();
            Assert.True(await run.WaitForLineAsync(Anchor, s_patience), run.Output);
            var clock = Stopwatch.StartNew();
            var commit = TimeSpan.Zero;
            if (isUpdate)
            {
                var applied = run.WaitForLineAsync(Applied, s_patience);
                Assert.True(await run.WaitForLineAsync(_lastDownload, s_patience), run.Output);
                var asked = clock.Elapsed;
                Assert.True(await applied, run.Output);
                commit = clock.Elapsed - asked;
            }
            Assert.True(await run.WaitForLineAsync(Reached, s_patience), run.Output);
            var took = clock.Elapsed;
            run.Kill();
            CheckDataFolder("an uninterrupted run");
            return (took, commit);
        }

        // a newer package installed: its first launch extracts it again; the server has the same number
        private void PrepareExtraction()
        {
            _package++;
            _packaged.SetPackage(_package.ToString(CultureInfo.InvariantCulture));
            _server.SetPackage(_package.ToString(CultureInfo.InvariantCulture));
        }

        // the server has a newer package with some files changed
        private void PrepareUpdate()
        {
            _package++;
            var start = _random.Next(ExtraFiles - ChangedPerUpdate);
            for (var i = start; i < start + ChangedPerUpdate; i++) WriteExtra(_server, i, "package " + _package);
            _lastDownload = $"/download/windows/lua/Extra/File{start + ChangedPerUpdate - 1:000}.lua?v=";
            _server.SetPackage(_package.ToString(CultureInfo.InvariantCulture));
        }

        private static void WriteExtra(ServerTree tree, int i, string tag) =>
            tree.Put($"lua/Extra/File{i:000}.lua", $"-- {tag}\nreturn {{ index = {i}, text = \"{new string('x', 200 + i % 300)}\" }}\n");

        private void CheckDataFolder(string when)
        {
            var manifest = File.ReadAllText(Data + "files.txt");
            Assert.DoesNotContain('\r', manifest);
            var lines = manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var paths = lines.Select(l => l.Split('|')[0]).ToList();
            Assert.Equal(paths.Count, paths.Distinct(StringComparer.Ordinal).Count());
            foreach (var line in lines)
            {
                var fields = line.Split('|');
                var file = Data + fields[0];
                Assert.True(File.Exists(file), $"{when}: {fields[0]} is missing");
                Assert.True(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))) == fields[2], $"{when}: {fields[0]} does not match its line");
            }
            Assert.Equal(_package.ToString(CultureInfo.InvariantCulture), File.ReadAllLines(Data + "package.txt")[0]);
        }

        private ClientProcess Launch() => new(
        [
            "--headless", "--content", _packaged.Root, "--data", Path.Combine(_root, "data"),
            "--settings", Path.Combine(_root, "settings", "settings.json"),
            "--update-url", _http.BaseUrl + "update/", "--web-url", _http.BaseUrl + "download/", "--cdn-url", _http.BaseUrl + "cdn/",
            "--trust-key", Path.Combine(_root, "team.pub"),
            // a safety net: a process the test failed to end ends itself
            "--quit-after", "300",
        ]);

        public async ValueTask DisposeAsync()
        {
            await _http.DisposeAsync();
            _key.Dispose();
            try { Directory.Delete(_root, true); }
            catch (IOException) { }
        }
    }
}
