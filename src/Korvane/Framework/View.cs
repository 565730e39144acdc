namespace Korvane.Framework;

/// <summary>Base of the host's views; by itself it ignores every message.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
