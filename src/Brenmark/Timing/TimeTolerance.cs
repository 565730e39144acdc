namespace Brenmark.Timing;

internal static class TimeTolerance
{
    /// <summary>
    /// Waits are given in float seconds and the clock runs in doubles; a wait counts as over when at most
    /// this much is missing, so 0.3 s of 0.1 s frames ends on the third frame, not the fourth.
    /// </summary>
    public const double Epsilon = 1e-5;
}
