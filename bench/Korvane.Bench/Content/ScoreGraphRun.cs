using System.Diagnostics;
using System.Globalization;

namespace Korvane.Bench.Content;

/// <summary>
/// The score graph of a 250-move 19-line game with GNU Go at level 1, in a plain timed run (one graph
/// takes too long for repetitions): the wall time until the last estimate is drawn, and how long the
/// frames took while it ran (the frame loop paced at about 60 frames a second, as in the window).
/// </summary>
internal static class ScoreGraphRun
{
    public static int Run(string[] args)
    {
        var moves = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 250;
        using var session = new StudySession();
        var record = session.MakeRecord(moves, 0, 0);
        session.Lua("Brenmark.Settings.SetInt('Korvane_EngineLevel', 1)");
        session.Lua("ReviewPanel.Open(" + Quote(record) + ", { path = '/records/graph.sgf' })");
        while (session.Lua("return ReviewPanel.IsOpen()")[0] is not true) session.Engine.RunFrame();
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        session.Lua("ReviewPanel.analysis:Graph()");
        var started = clock.Elapsed.TotalMilliseconds;
        while (session.Lua("local s = ReviewPanel.analysis.scores return s ~= nil and s.done == true")[0] is not true)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the graph did not finish in five minutes");
            var frame = Stopwatch.StartNew();
            session.Engine.RunFrame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            if (frame.Elapsed.TotalMilliseconds > 20) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// frame {frames.Count} took {frame.Elapsed.TotalMilliseconds:0.0} ms"));
            var rest = 16.7 - frame.Elapsed.TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        var total = clock.Elapsed.TotalSeconds;
        frames.Sort();
        double P(double q) => frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
        var known = session.Lua("local n = 0 for k = 0, ReviewPanel.analysis.scores.total do if ReviewPanel.analysis.scores[k] then n = n + 1 end end return n")[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"score graph of {moves} moves: {total:0.0} s ({known} estimates; the request itself took {started:0.0} ms); " +
            $"{frames.Count} frames meanwhile: median {P(0.5):0.00} ms, 99th {P(0.99):0.00} ms, longest {frames[^1]:0.00} ms"));
        return 0;
    }

    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n") + "'";
}
