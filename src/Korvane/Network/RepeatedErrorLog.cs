using Brenmark.Logging;

namespace Korvane.Network;

/// <summary>
/// Error lines that a stream of bad input would repeat without end: each distinct line is written at
/// most once a second; the repeats held back meanwhile are counted and told with the next one written.
/// </summary>
internal sealed class RepeatedErrorLog(Func<long> milliseconds)
{
    private const long Interval = 1000;
    private const int Remembered = 64;

    private readonly Dictionary<string, (long At, int Dropped)> _recent = new(StringComparer.Ordinal);

    public RepeatedErrorLog() : this(() => Environment.TickCount64) { }

    public void Error(string line)
    {
        long now = milliseconds();
        if (_recent.TryGetValue(line, out var seen) && now - seen.At < Interval)
        {
            _recent[line] = (seen.At, seen.Dropped + 1);
            return;
        }
        if (_recent.Count >= Remembered)
        {
            _recent.Remove(line);
            Flush(now, all: true);
        }
        Write(line, seen.Dropped, now);
    }

    /// <summary>Tells the counts of held-back lines whose second is over (called once per frame).</summary>
    public void Flush()
    {
        if (_recent.Count > 0) Flush(milliseconds(), all: false);
    }

    private void Flush(long now, bool all)
    {
        foreach (var (line, seen) in _recent.ToArray())
        {
            if (!all && now - seen.At < Interval) continue;
            _recent.Remove(line);
            if (seen.Dropped > 0) Write(line, seen.Dropped, now);
        }
        if (all) _recent.Clear();
    }

    private void Write(string line, int dropped, long now)
    {
        Log.Error(dropped > 0 ? $"{line} (repeated {dropped} more times)" : line);
        _recent[line] = (now, 0);
    }
}
