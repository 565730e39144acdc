namespace Korvane.Framework;

/// <summary>A listener for the message names it registered.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
