using Brenmark;
using Brenmark.Raylib;

namespace Korvane.App;

/// <summary>
/// Which platform the app runs on: the window unless --headless is given; without a display the app says
/// so and carries on headless rather than failing.
/// </summary>
internal static class BackendChoice
{
    public const string Title = "Korvane";

    public static IEngineBackend Create(bool headless, (int Width, int Height) size)
    {
        if (headless) return Headless(size);
        var window = RaylibBackend.TryCreate(Title, size.Width, size.Height);
        if (window is not null) return window;
        Log.Warning("no window could be opened; running headless");
        return Headless(size);
    }

    private static HeadlessBackend Headless((int Width, int Height) size)
    {
        var b = new HeadlessBackend(size.Width, size.Height);
        return b;
    }

    /// <summary>"WxH" as two positive sizes; null when the text is not of that form.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h))
            return null;
        if (w is < 1 or > 16384 || h is < 1 or > 16384) return null;
        return (w, h);
    }
}
