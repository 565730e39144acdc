using Brenmark.Logging;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.UI.Timers;

/// <summary>
/// Registered as "TimeManager". A repeating tick (once a second unless re-timed) calls every registered
/// target that is neither stopped nor marked for removal.
/// </summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];

    /// <summary>The tick's period in seconds; writing it does not re-time a running tick.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(HostConstants.TimerInterval);

    /// <summary>Ticks at once and then every value seconds, next to any schedule already running.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        InvokeRepeating(nameof(Run), 0, value);
    }

    /// <summary>Cancels every running schedule of the tick.</summary>
    public void StopTimer() => CancelInvoke(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (info is null || objects.Contains(info)) return;
        objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.Removed = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.Stopped = true;
    }

    /// <summary>Takes back a mark for removal; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.Removed = false;
    }

    private void Run()
    {
        if (objects.Count == 0) return;
        // a target may register or mark entries while it runs: the count is read before each step
        for (var i = 0; i < objects.Count; i++)
        {
            var entry = objects[i];
            if (entry.Removed || entry.Stopped) continue;
            if (entry.Target is not ITimerBehaviour timer || entry.Target.IsDestroyed) continue;
            try
            {
                timer.TimerUpdate();
            }
            catch (Exception e)
            {
                Log.Error("TimerUpdate error: " + entry.ClassName + " " + e.Message);
            }
            entry.Ticks++;
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].Removed) objects.RemoveAt(i);
        }
    }
}
