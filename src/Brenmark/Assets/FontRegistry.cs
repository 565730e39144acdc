namespace Brenmark;

/// <summary>
/// The fonts the app has registered, in registration order. The text fallback chain tries them in this
/// order after the font a text asks for. Safe to use from any thread.
/// </summary>
public static class FontRegistry
{
    private static readonly object s_lock = new();
    private static Font[] s_fonts = [];

    /// <summary>Every registered font still alive, first registered first.</summary>
    public static IReadOnlyList<Font> Fonts => Volatile.Read(ref s_fonts).Where(f => !f.IsDestroyed).ToArray();

    /// <summary>Adds a font at the end of the chain; registering the same font twice keeps one entry.</summary>
    public static void Register(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        lock (s_lock)
        {
            if (Array.IndexOf(s_fonts, font) < 0) s_fonts = [.. s_fonts, font];
        }
        FontsChanged();
    }

    public static bool Unregister(Font font)
    {
        lock (s_lock)
        {
            var before = s_fonts.Length;
            s_fonts = s_fonts.Where(f => !ReferenceEquals(f, font)).ToArray();
            FontsChanged();
            return s_fonts.Length != before;
        }
    }

    /// <summary>The first registered font of that name (ordinal, case-insensitive), or null.</summary>
    public static Font? Find(string name) =>
        Fonts.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));

    public static void Clear()
    {
        lock (s_lock) s_fonts = [];
        FontsChanged();
    }

    // texts measure and draw differently with another fallback chain
    private static void FontsChanged()
    {
        SceneVersion.TouchLayoutInputs();
        SceneVersion.TouchLooks();
        SceneVersion.TouchDrawEpoch();
    }
}
