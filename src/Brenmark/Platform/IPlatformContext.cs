namespace Brenmark.Platform;

/// <summary>
/// What the application, screen and main-thread facades need of an engine: its application and screen
/// state, the queue of work posted to its main thread, and the way to ask it to quit.
/// </summary>
public interface IPlatformContext
{
    ApplicationState ApplicationState { get; }

    ScreenState ScreenState { get; }

    PostQueue Posts { get; }

    void Quit();
}
