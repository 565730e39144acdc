/*
 * Forwards each static property to the ScreenState of the engine that EngineContext.OfThread gives
 * for the calling thread, looked up again on every access. Where that yields no IPlatformContext,
 * reads and writes go to one shared fallback state instead of failing.
 */
using Brenmark.Context;

namespace Brenmark.Platform;

/// <summary>The screen of the engine running on this thread.</summary>
public static class Screen
{
    /// <summary>
    /// Reads as 1280 by 720 at 96 dpi; a setter called without an engine changes this object, not
    /// any engine's state.
    /// </summary>
    private static readonly ScreenState s_none = new();
    private static ScreenState S => (EngineContext.OfThread as IPlatformContext)?.ScreenState ?? s_none;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;

    public static ScreenOrientation Orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static bool AutorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }

    public static int SleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }
}
