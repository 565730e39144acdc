/*
 * Sorts durations into buckets by upper bound and writes them out as Prometheus text. Observe
 * raises one slot and the running sum by atomic adds, and Render turns the separate slots into the
 * cumulative counts the format wants. Callers take no lock, so a page made during an Observe may
 * show its count without its time.
 */
using System.Globalization;
using System.Text;

namespace Korvane.GameServer.Metrics;

/// <summary>A Prometheus histogram of seconds with fixed buckets, counted without locks from any thread.</summary>
public sealed class Histogram(string name, string help, params double[] bounds)
{
    /// <summary>
    /// The extra last slot takes whatever exceeds the highest bound. Bounds must ascend, because
    /// Observe stops at the first one that is not exceeded.
    /// </summary>
    private readonly long[] _counts = new long[bounds.Length + 1];
    private long _sumMicroseconds;

    public void Observe(TimeSpan elapsed)
    {
        var seconds = elapsed.TotalSeconds;
        // The comparison is strict, so a value equal to a bound belongs to that bucket, as "le"
        // requires: with bounds 0.001, 0.002 and 0.005, exactly 0.002 s lands in slot 1.
        var i = 0;
        while (i < bounds.Length && seconds > bounds[i]) i++;
        Interlocked.Increment(ref _counts[i]);
        // A tick is 100 ns, so ten make a microsecond; whole numbers let Interlocked.Add keep the
        // sum.
        Interlocked.Add(ref _sumMicroseconds, (long)(elapsed.Ticks / 10));
    }

    public long Count
    {
        get
        {
            long n = 0;
            foreach (ref readonly var c in _counts.AsSpan()) n += Volatile.Read(in c);
            return n;
        }
    }

    public void Render(StringBuilder text)
    {
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        text.Append("# TYPE ").Append(name).Append(" histogram\n");
        long cumulative = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            cumulative += Volatile.Read(ref _counts[i]);
            var le = i < bounds.Length ? bounds[i].ToString(CultureInfo.InvariantCulture) : "+Inf";
            text.Append(name).Append("_bucket{le=\"").Append(le).Append("\"} ").Append(cumulative).Append('\n');
        }
        text.Append(name).Append("_sum ").Append((Volatile.Read(ref _sumMicroseconds) / 1e6).ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Reuses the total of the loop instead of reading Count again, so it equals the +Inf
        // bucket even while other threads observe.
        text.Append(name).Append("_count ").Append(cumulative).Append('\n');
    }
}
