using Brenmark.Scenes;

namespace Korvane.UI.Timers;

/// <summary>One registration with the timer manager: its target, its marks and the ticks delivered.</summary>
public class TimerInfo(string className, EngineObject target)
{
    /// <summary>Ticks delivered to the target so far.</summary>
    public long Ticks { get; set; }

    /// <summary>Stopped: the entry stays registered but gets no ticks.</summary>
    public bool Stopped { get; set; }

    /// <summary>Marked for removal at the end of the next tick.</summary>
    public bool Removed { get; set; }

    public EngineObject Target { get; set; } = target;

    /// <summary>The name the target's failures are logged under.</summary>
    public string ClassName { get; set; } = className;
}
