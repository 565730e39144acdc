namespace Korvane.Framework;

/// <summary>One operation run for one message; a fresh command object serves each message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
