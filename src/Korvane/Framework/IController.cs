namespace Korvane.Framework;

/// <summary>
/// The dispatcher: binds a message name either to one command kind or to the views listening to it.
/// A command kind is a type with a constructor without arguments whose objects are commands.
/// </summary>
public interface IController
{
    void RegisterCommand(string messageName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string messageName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string messageName);
}
