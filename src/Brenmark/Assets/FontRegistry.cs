using Brenmark.Context;
using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// The fonts the app has registered, in registration order. The text fallback chain tries them in this
/// order after the font a text asks for. Fonts registered while an engine runs are that engine's; those
/// registered outside any engine come first for every engine. Safe to use from any thread.
/// </summary>
public static class FontRegistry
{
    private static readonly EngineLocal<FontList> s_fonts = new(() => new FontList());

    /// <summary>Every registered font still alive, first registered first.</summary>
    public static IReadOnlyList<Font> Fonts =>
        s_fonts.Process.All.Concat(s_fonts.OfEngine?.All ?? []).Where(f => !f.IsDestroyed).Distinct().ToArray();

    /// <summary>Adds a font at the end of the chain; registering the same font twice keeps one entry.</summary>
    public static void Register(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (Array.IndexOf(s_fonts.Process.All, font) < 0) s_fonts.Current.Add(font);
        FontsChanged();
    }

    public static bool Unregister(Font font)
    {
        var removed = (s_fonts.OfEngine?.Remove(font) ?? false) | s_fonts.Process.Remove(font);
        FontsChanged();
        return removed;
    }

    /// <summary>The first registered font of that name (ordinal, case-insensitive), or null.</summary>
    public static Font? Find(string name) =>
        Fonts.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Forgets the fonts of the calling work's engine (outside any engine, the process's).</summary>
    public static void Clear()
    {
        s_fonts.Current.Clear();
        FontsChanged();
    }

    // texts measure and draw differently with another fallback chain
    private static void FontsChanged()
    {
        SceneVersion.TouchLayoutInputs();
        SceneVersion.TouchLooks();
        SceneVersion.TouchDrawEpoch();
    }

    private sealed class FontList
    {
        private readonly Lock _lock = new();
        private Font[] _fonts = [];

        public Font[] All => Volatile.Read(ref _fonts);

        public void Add(Font font)
        {
            lock (_lock)
                if (Array.IndexOf(_fonts, font) < 0) _fonts = [.. _fonts, font];
        }

        public bool Remove(Font font)
        {
            lock (_lock)
            {
                var before = _fonts.Length;
                _fonts = _fonts.Where(f => !ReferenceEquals(f, font)).ToArray();
                return _fonts.Length != before;
            }
        }

        public void Clear()
        {
            lock (_lock) _fonts = [];
        }
    }
}
