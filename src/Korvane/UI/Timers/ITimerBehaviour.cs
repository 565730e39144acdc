namespace Korvane.UI.Timers;

/// <summary>A host object that the timer manager calls on every tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
