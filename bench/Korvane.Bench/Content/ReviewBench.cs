using BenchmarkDotNet.Attributes;

namespace Korvane.Bench.Content;

/// <summary>
/// Studying a long record in the sample client, headless at 1920 × 1080: opening a 300-move 19-line
/// record with 30 variations and 100 comments until its first position is on the board (read, tree,
/// panel built, one frame), and one step along the line with the frame that shows it.
/// </summary>
[MemoryDiagnoser]
public class ReviewBench
{
    private StudySession _session = null!;
    private string _record = "";
    private int _direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        _session = new StudySession();
        _record = _session.MakeRecord(300, 30, 100);
        _session.Lua($"BenchText = {Quote(_record)}");
        Open();
        var counts = _session.Lua("local c = ReviewPanel.study:Counts() return c.nodes, c.variations, c.comments, ReviewPanel.total");
        Console.WriteLine($"// record: {_record.Length} bytes, {counts[0]} nodes, {counts[1]} variations, {counts[2]} comments, {counts[3]} moves on the line");
    }

    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n") + "'";

    /// <summary>From the record's text to its first position drawn.</summary>
    [Benchmark]
    public void Open()
    {
        _session.Lua("ReviewPanel.Open(BenchText, { path = '/records/bench.sgf' })");
        var limit = 0;
        while (_session.Lua("return ReviewPanel.IsOpen()")[0] is not true)
        {
            _session.Engine.RunFrame();
            if (++limit > 1000) throw new InvalidOperationException("the review did not open");
        }
        _session.Engine.RunFrame();
    }

    [IterationSetup(Target = nameof(Step))]
    public void AtStart()
    {
        if (_session.Lua("return ReviewPanel.IsOpen()")[0] is not true) Open();
    }

    private const int Steps = 100;

    /// <summary>One move forward (or back, at the ends of the line) and the frame that shows it.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        for (var i = 0; i < Steps; i++)
        {
            var at = _session.Lua($"ReviewPanel.Step({_direction}) return ReviewPanel.at, ReviewPanel.total");
            var k = Convert.ToInt32(at[0]);
            if (k >= Convert.ToInt32(at[1])) _direction = -1;
            else if (k <= 0) _direction = 1;
            _session.Engine.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
