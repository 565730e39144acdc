using System.Diagnostics;

namespace Korvane.Bench.Delivery;

/// <summary>
/// The same work as <see cref="VerificationBenchmarks"/>, plain and verified runs taken in turn (ABAB...)
/// so that a busy machine slows both alike; prints each one's median and fastest run, the verified one's
/// share over the plain one, and the machine's load average. `make bench ARGS="verification [ROUNDS]"`.
/// </summary>
public static class VerificationComparison
{
    public static void Run(int rounds)
    {
        foreach (var work in new[] { "extraction", "update" })
        {
            var plain = new VerificationBenchmarks { Work = work, Verified = false };
            var verified = new VerificationBenchmarks { Work = work, Verified = true };
            plain.Setup();
            verified.Setup();
            try
            {
                var times = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
                var cpu = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
                using var process = Process.GetCurrentProcess();
                for (var i = -1; i < rounds; i++)
                {
                    // the first pair warms up and is not counted
                    foreach (var bench in i % 2 == 0 ? new[] { plain, verified } : [verified, plain])
                    {
                        bench.Reset();
                        process.Refresh();
                        var used = process.TotalProcessorTime;
                        var clock = Stopwatch.StartNew();
                        bench.StartUpThroughTheWork();
                        var took = clock.Elapsed.TotalMilliseconds;
                        process.Refresh();
                        if (i < 0) continue;
                        times[bench.Verified].Add(took);
                        cpu[bench.Verified].Add((process.TotalProcessorTime - used).TotalMilliseconds);
                    }
                }
                var a = Median(times[false]);
                var b = Median(times[true]);
                Console.WriteLine($"{work} of {VerificationBenchmarks.Files} files, {rounds} rounds each: plain median {a:0} ms, verified median {b:0} ms, verification {(b / a - 1) * 100:+0.0;-0.0} %");
                // on a loaded machine the fastest run of each is the one least disturbed by others
                var (fa, fb) = (times[false].Min(), times[true].Min());
                Console.WriteLine($"  fastest: plain {fa:0} ms, verified {fb:0} ms, verification {(fb / fa - 1) * 100:+0.0;-0.0} %; load {LoadAverage()}");
                // the processor time the process spent (its threads and the in-process server's), which others' load disturbs less
                var (ca, cb) = (Median(cpu[false]), Median(cpu[true]));
                Console.WriteLine($"  processor time: plain median {ca:0} ms, verified median {cb:0} ms, verification {(cb / ca - 1) * 100:+0.0;-0.0} %");
                Console.WriteLine($"  plain    {string.Join(" ", times[false].Select(t => t.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}");
                Console.WriteLine($"  verified {string.Join(" ", times[true].Select(t => t.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}");
            }
            finally
            {
                plain.Cleanup();
                verified.Cleanup();
            }
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
