namespace Korvane.Delivery;

/// <summary>How an update ended.</summary>
public enum UpdateResult
{
    /// <summary>The data folder is current (no update was needed, or one was refused and the installed content stays).</summary>
    Current,

    /// <summary>An update was applied.</summary>
    Updated,

    /// <summary>The update stopped; <see cref="UpdateOutcome.Text"/> is shown and start-up does not go on.</summary>
    Failed,
}

/// <param name="Text">the failure text for the status line</param>
/// <param name="Close">whether the close button is shown with it</param>
public sealed record UpdateOutcome(UpdateResult Result, string Text = "", bool Close = false);
