/*
 * Holds a time in seconds and the alarms waiting for it: At adds an alarm, disposing it takes it
 * out, and Advance moves the time and runs the alarms that have come due on the caller's thread.
 * The alarm list doubles as the lock for itself and for the time.
 */
using Korvane.GameServer.Clocks;

namespace Korvane.GameServer.Tests;

/// <summary>A clock that moves only when the test says so; alarms fire during <see cref="Advance"/>.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private readonly List<Alarm> _alarms = [];
    private double _now = 1000;

    public double Now
    {
        get { lock (_alarms) return _now; }
    }

    public DateTimeOffset UtcNow => DateTimeOffset.UnixEpoch.AddSeconds(1_800_000_000 + Now);

    public IDisposable At(double at, Action callback)
    {
        var alarm = new Alarm(at, callback, this);
        lock (_alarms) _alarms.Add(alarm);
        return alarm;
    }

    public void Advance(double seconds)
    {
        List<Alarm> due;
        lock (_alarms)
        {
            _now += seconds;
            due = _alarms.Where(a => a.At <= _now).OrderBy(a => a.At).ToList();
            foreach (var a in due) _alarms.Remove(a);
        }
        // Runs outside the lock, in order of due time, after the time has moved in full: from
        // 1000, Advance(10) runs alarms for 1002 and 1005 in that order, and both read 1010. They
        // have already left the list, so disposing one now no longer stops it.
        foreach (var a in due) a.Callback();
    }

    private sealed class Alarm(double at, Action callback, ManualTimeSource owner) : IDisposable
    {
        public double At => at;
        public Action Callback => callback;
        private ManualTimeSource Owner => owner;

        public void Dispose()
        {
            lock (Owner._alarms) Owner._alarms.Remove(this);
        }
    }
}
