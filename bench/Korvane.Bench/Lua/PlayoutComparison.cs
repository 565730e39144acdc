/*
 * Compares one Lua playout script across three ways of running it. Run loads the script into two
 * in-process states and wraps each, with the external luajit process, as a delegate returning
 * microseconds per move. After an untimed pass it calls them in turn, collects one list of times
 * per entry, and prints the summary and a ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Brenmark.Lua;

namespace Korvane.Bench.Lua;

/// <summary>
/// The rules module's playout (bench/content/Playout.lua) in the host's Lua state with the compiler on,
/// the same with it off, and in standalone luajit, taken in turn round after round so a busy machine
/// slows each alike. Microseconds per move, median and best round. `make bench ARGS="playout [ROUNDS]"`.
/// </summary>
public static class PlayoutComparison
{
    private const int Games = 100;

    /// <summary>
    /// Needs at least one round: with none, Median would index an empty list and throw.
    /// </summary>
    public static int Run(int rounds)
    {
        var script = Path.GetFullPath(Path.Combine(FindRepository(), "bench", "content", "Playout.lua"));
        using var compiled = new LuaState();
        using var interpreted = new LuaState();
        interpreted.TurnCompilerOff("the interpreted side of the comparison");
        var compiledRun = Load(compiled, script);
        var interpretedRun = Load(interpreted, script);
        // The interpreted side plays 25 games to the others' 100; the figures stay comparable
        // because they are per move. The ratio below relies on this order, taking entries 0 and 2.
        var work = new (string Name, Func<double> Run)[]
        {
            ($"in the host, compiled ({compiled.JitMode})", () => Convert.ToDouble(compiledRun.Call(Games)[0], CultureInfo.InvariantCulture)),
            ($"in the host, interpreted ({interpreted.JitMode})", () => Convert.ToDouble(interpretedRun.Call(Games / 4)[0], CultureInfo.InvariantCulture)),
            ("standalone luajit", () => Standalone(script, Games)),
        };
        // An untimed first pass, its results dropped, keeps first-run costs such as trace
        // compilation out of the rounds.
        foreach (var (_, run) in work) run();
        var times = work.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < rounds; round++)
            for (var k = 0; k < work.Length; k++) times[k].Add(work[k].Run());
        Console.WriteLine($"{rounds} rounds of {Games} random 19x19 games of 300 moves, taken in turn (microseconds per move)");
        foreach (var (name, list) in work.Select((w, k) => (w.Name, times[k])))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-36} median {Median(list),6:0.00} us, best {list.Min(),6:0.00} us"));
        var ratio = Median(times[0]) / Median(times[2]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  compiled in the host / standalone: {ratio:0.00}x"));
        return 0;
    }

    /// <summary>
    /// The script file must return a function that takes a number of games; dofile passes it
    /// through as the chunk's first result.
    /// </summary>
    private static ScriptFunction Load(LuaState state, string script) =>
        (ScriptFunction)state.DoString($"return dofile({Quote(script)})")[0]!;

    private static double Standalone(string script, int games)
    {
        var start = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-e");
        start.ArgumentList.Add($"print(dofile({Quote(script)})({games}))");
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Backslashes are doubled first, otherwise those added before quotes would be doubled too:
    /// it's becomes 'it\'s'.
    /// </summary>
    private static string Quote(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    /// <summary>
    /// Climbs from the binaries to the folder holding the solution, or settles for the current
    /// directory.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// An even count averages the middle two: 1, 2, 3, 4 gives 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
