using Brenmark.Scenes;

namespace Korvane.UI.Timers;

/// <summary>One registration with the timer manager: its target, its marks and the ticks delivered.</summary>
public class TimerInfo(string className, EngineObject target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target = target;
    public string className = className;
}
