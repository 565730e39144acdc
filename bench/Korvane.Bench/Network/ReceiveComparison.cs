using System.Diagnostics;
using System.Globalization;

namespace Korvane.Bench.Network;

/// <summary>
/// The work of <see cref="ReceiveBenchmarks"/> and <see cref="DrainBenchmarks"/> taken in turn, round after
/// round, so that a busy machine slows each alike: frames per second (median and best round) and bytes
/// allocated per frame on every thread of the process. `make bench ARGS="receive [ROUNDS]"`.
/// </summary>
public static class ReceiveComparison
{
    private const int WarmUpRounds = 5;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);

    public static void Run(int rounds)
    {
        var receive = new ReceiveBenchmarks();
        var drain = new DrainBenchmarks();
        receive.Setup();
        drain.Setup();
        try
        {
            var work = new (string Name, int Frames, Action Run)[]
            {
                ("socket to Lua call, end to end", ReceiveBenchmarks.Frames, () => receive.ReceiveDecodeAndCall()),
                ("plain length-prefix reader", ReceiveBenchmarks.Frames, () => receive.PlainLengthPrefixReader()),
                ("drain of handed-over frames", DrainBenchmarks.Frames, () => { for (var i = 0; i < 100; i++) drain.Drain(); }),
                ("plain named-call loop", DrainBenchmarks.Frames, () => { for (var i = 0; i < 100; i++) drain.NamedCallLoop(); }),
            };
            var rates = work.Select(_ => new List<double>()).ToArray();
            var bytes = work.Select(_ => new List<double>()).ToArray();
            void RunRound(bool record)
            {
                for (var k = 0; k < work.Length; k++)
                {
                    var (_, frames, run) = work[k];
                    (k < 2 ? receive.Engine : drain.Engine).MakeCurrent();
                    if (k >= 2) frames *= 100;
                    var allocated = GC.GetTotalAllocatedBytes(precise: true);
                    var clock = Stopwatch.StartNew();
                    run();
                    var seconds = clock.Elapsed.TotalSeconds;
                    allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                    if (!record) continue;
                    rates[k].Add(frames / seconds);
                    bytes[k].Add((double)allocated / frames);
                }
            }
            // warm-up rounds until the runtime runs the hot code in its final compiled form (tiered
            // compilation takes a few seconds of it; a client that plays for minutes runs that form)
            var warmUp = Stopwatch.StartNew();
            for (var round = 0; round < WarmUpRounds || warmUp.Elapsed < WarmUpTime; round++) RunRound(record: false);
            for (var round = 0; round < rounds; round++) RunRound(record: true);
            Console.WriteLine($"{rounds} rounds, taken in turn (frames per second; bytes allocated per frame, all threads)");
            for (var k = 0; k < work.Length; k++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {work[k].Name,-34} median {Median(rates[k]) / 1e6,6:0.00} M/s, best {rates[k].Max() / 1e6,6:0.00} M/s, {Median(bytes[k]),6:0.00} B/frame (most {bytes[k].Max():0.00})"));
            }
        }
        finally
        {
            receive.Cleanup();
            drain.Cleanup();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
