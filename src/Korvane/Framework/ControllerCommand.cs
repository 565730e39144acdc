namespace Korvane.Framework;

/// <summary>Base of the concrete commands; by itself it does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
