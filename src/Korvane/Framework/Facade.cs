namespace Korvane.Framework;

/// <summary>
/// The central facade. This half sends messages and keeps command registrations; the manager registry
/// is the other half of the class.
/// </summary>
public partial class Facade
{
    protected IController? m_controller;

    private readonly Host _host;

    protected Facade(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
#pragma warning disable CA2214 // set-up is the subclasses' extension point, as the application facade needs
        InitFramework();
#pragma warning restore CA2214
    }

    /// <summary>A facade over the current host's bus and registry.</summary>
    public static Facade Current => Of(Host.Current);

    /// <summary>The facade over a host's bus and registry.</summary>
    public static Facade Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get(() => new Facade(host));
    }

    protected virtual void InitFramework()
    {
        m_controller ??= _host.Bus;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        Dispatcher.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Dispatcher.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Dispatcher.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        Dispatcher.ExecuteCommand(new Message(message, body));

    private IController Dispatcher => m_controller ?? throw new InvalidOperationException("the facade has no controller");
}
