namespace Korvane.Framework;

/// <summary>Base of the concrete commands; by itself it does nothing.</summary>
public class ControllerCommand : ICommand
{
    /// <summary>The host whose bus runs the command (none on a bus of no host's).</summary>
    internal Host? Owner { get; set; }

    /// <summary>The host the command runs for; one made and run by hand (a test) runs for the current host.</summary>
    protected Host Host => Owner ?? Host.Current;

    public virtual void Execute(IMessage message) { }
}
