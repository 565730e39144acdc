namespace Korvane.GameServer.Accounts;

/// <summary>
/// Wrong passwords counted per name and per address. The first two misses cost nothing; each further one is
/// answered after a delay that doubles up to 8 seconds; from the eighth on, the name or address is refused at
/// once, without a look at the password, for a time that doubles from a minute up to an hour. A count
/// fades when nothing failed for a quarter of an hour; a right password clears its name's count. One thread
/// (the hall's) uses it.
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeMisses = 2;
    public const int MissesBeforeLock = 8;
    public const double MaxDelay = 8;
    public const double FirstLock = 60;
    public const double MaxLock = 3600;
    public const double Forget = 900;
    private const int Remembered = 100_000;

    private readonly Dictionary<string, Misses> _misses = new(StringComparer.Ordinal);

    private sealed class Misses
    {
        public int Count;
        public double Last;
    }

    /// <summary>Seconds still to wait before this name or address may try a password again, or null.</summary>
    public double? Wait(string key, string address, double now)
    {
        double wait = Math.Max(LockLeft("name:" + key, now), LockLeft("addr:" + address, now));
        return wait > 0 ? wait : null;
    }

    /// <summary>Counts a miss; the delay its answer waits, in seconds.</summary>
    public double Failed(string key, string address, double now)
    {
        int count = Math.Max(Count("name:" + key, now), Count("addr:" + address, now));
        return count <= FreeMisses ? 0 : Math.Min(MaxDelay, Math.Pow(2, count - FreeMisses - 1));
    }

    public void Succeeded(string key) => _misses.Remove("name:" + key);

    private double LockLeft(string what, double now)
    {
        if (!_misses.TryGetValue(what, out var m) || m.Count < MissesBeforeLock) return 0;
        double lockFor = Math.Min(MaxLock, FirstLock * Math.Pow(2, m.Count - MissesBeforeLock));
        return m.Last + lockFor - now;
    }

    private int Count(string what, double now)
    {
        if (!_misses.TryGetValue(what, out var m) || now - m.Last > Forget)
        {
            if (_misses.Count >= Remembered) Prune(now);
            _misses[what] = m = new Misses();
        }
        m.Count++;
        m.Last = now;
        return m.Count;
    }

    private void Prune(double now)
    {
        foreach (var (what, m) in _misses.ToList())
            if (now - m.Last > Forget) _misses.Remove(what);
        // still full of fresh misses: the oldest go
        if (_misses.Count >= Remembered)
            foreach (var (what, _) in _misses.OrderBy(p => p.Value.Last).Take(_misses.Count / 2).ToList())
                _misses.Remove(what);
    }
}
