namespace Korvane.Framework;

/// <summary>The application's one facade: it knows the start-up command and runs it once.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    // the first use is StartGame on the main thread, before any other thread exists
    public static AppFacade Instance => _instance ??= new AppFacade();

    protected AppFacade() { }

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

    /// <summary>Drops the facade and the registry, so the next use starts afresh (tests run many starts in one process).</summary>
    internal static void Reset()
    {
        _instance = null;
        ResetRegistry();
    }
}
