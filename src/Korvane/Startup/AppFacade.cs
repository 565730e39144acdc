using Korvane.Framework;

namespace Korvane.Startup;

/// <summary>The application's one facade: it knows the start-up command and runs it once.</summary>
public class AppFacade : Facade
{
    /// <summary>The facade of the current host.</summary>
    public static AppFacade Instance => Of(Host.Current);

    /// <summary>The application facade of a host.</summary>
    public static new AppFacade Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get(() => new AppFacade(host));
    }

    protected AppFacade(Host host) : base(host) { }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command, then forgets it so a second "StartUp" does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }
}
