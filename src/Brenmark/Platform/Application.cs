/*
 * Gives static access to the state of whichever engine belongs to the calling thread. S looks that
 * engine up on each use, so the same property may answer for different engines on different
 * threads. The target frame rate goes through Time instead of S.
 */
using Brenmark.Context;
using Brenmark.Timing;

namespace Brenmark.Platform;

/// <summary>The application of the engine running on this thread.</summary>
public static class Application
{
    /// <summary>
    /// Stands in on threads without an engine. Such threads share this one object, so a value set
    /// on one is seen by the others.
    /// </summary>
    private static readonly ApplicationState s_none = new();
    private static ApplicationState S => (EngineContext.OfThread as IPlatformContext)?.ApplicationState ?? s_none;

    public static PlatformKind Platform => S.Platform;
    public static bool IsEditor => S.IsEditor;
    public static bool IsMobilePlatform => S.IsMobile;
    public static string DataPath => S.DataPath;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string PackagedContentPath => S.PackagedContentPath;
    public static InternetReachability InternetReachability => S.InternetReachability;
    public static bool IsFocused => S.IsFocused;
    public static bool IsPlaying => EngineContext.OfThread is not null;

    /// <summary>
    /// A blank name is ignored. Folder paths already read keep the old name, because
    /// ApplicationState caches them.
    /// </summary>
    public static string ProductName
    {
        get => S.ProductName;
        set => S.ProductName = value;
    }

    public static bool RunInBackground
    {
        get => S.RunInBackground;
        set => S.RunInBackground = value;
    }

    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    /// <summary>Ends the application after the current frame (OnApplicationQuit, then every object is destroyed).</summary>
    public static void Quit() => (EngineContext.OfThread as IPlatformContext)?.Quit();
}
