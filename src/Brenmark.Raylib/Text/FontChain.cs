using System.Runtime.CompilerServices;
using Brenmark.Assets;
using Brenmark.Logging;

namespace Brenmark.Raylib.Text;

/// <summary>
/// Finds the face that draws a code point: the text's own font, then every font the app registered, then
/// the system's fonts in their fallback order (collections included). Answers are cached per code point.
/// Main thread only.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly ConditionalWeakTable<Font, FaceBox> _fontFaces = new();
    private readonly List<Font> _registered = [];
    private readonly Func<IEnumerable<Font>>? _appFonts;
    private readonly IReadOnlyList<SystemFontEntry> _system;
    private readonly Dictionary<string, FontFace?[]> _systemFiles = [];
    private readonly Dictionary<(Font?, int), GlyphRef> _resolved = [];
    private readonly List<FontFace> _owned = [];
    private readonly List<FontData> _mapped = [];
    private FontFace? _defaultFace;
    private bool _defaultSearched;
    private Font[] _appSnapshot = [];

    /// <param name="systemFonts">the system's fonts in order (defaults to <see cref="SystemFonts.All"/>)</param>
    /// <param name="appFonts">the app's font registry, asked afresh whenever a code point is resolved</param>
    public FontChain(IReadOnlyList<SystemFontEntry>? systemFonts = null, Func<IEnumerable<Font>>? appFonts = null)
    {
        _system = systemFonts ?? SystemFonts.All;
        _appFonts = appFonts;
        Refresh();
    }

    /// <summary>Adds a font to try after the text's own font and before the system's.</summary>
    public void Register(Font font)
    {
        if (_registered.Contains(font)) return;
        _registered.Add(font);
        _resolved.Clear();
        _defaultSearched = false;
    }

    /// <summary>The face whose line metrics a text uses: its own font, the first registered, or the first system font.</summary>
    public FontFace? PrimaryFace(Font? font)
    {
        if (font is not null && FaceOf(font) is { } own) return own;
        if (_defaultSearched) return _defaultFace;
        _defaultSearched = true;
        foreach (var f in AppFonts())
            if (FaceOf(f) is { } face) return _defaultFace = face;
        for (var i = 0; i < _system.Count && _defaultFace is null; i++)
            foreach (var face in SystemFaces(_system[i]))
                if (face is not null && face.HasGlyph('A')) { _defaultFace = face; break; }
        return _defaultFace;
    }

    /// <summary>The face and glyph for a code point; when no font has it, the primary face's missing-glyph box.</summary>
    public GlyphRef Resolve(Font? font, int codePoint)
    {
        if (font is not null && font.IsDestroyed) font = null;
        if (_resolved.TryGetValue((font, codePoint), out var hit)) return hit;
        var found = Search(font, codePoint);
        _resolved[(font, codePoint)] = found;
        return found;
    }

    private GlyphRef Search(Font? font, int codePoint)
    {
        if (font is not null && FaceOf(font) is { } own && own.GlyphIndex(codePoint) is var g0 and not 0) return new(own, g0);
        foreach (var f in AppFonts())
            if (FaceOf(f) is { } face && face.GlyphIndex(codePoint) is var g1 and not 0) return new(face, g1);
        foreach (var entry in _system)
        {
            if (!entry.MayCover(codePoint)) continue;
            foreach (var face in SystemFaces(entry))
                if (face is not null && face.GlyphIndex(codePoint) is var g2 and not 0) return new(face, g2);
        }
        return new(PrimaryFace(font), 0);
    }

    private IEnumerable<Font> AppFonts()
    {
        foreach (var f in _registered)
            if (!f.IsDestroyed) yield return f;
        foreach (var f in _appSnapshot)
            if (!f.IsDestroyed && !_registered.Contains(f)) yield return f;
    }

    /// <summary>
    /// Takes in changes of the app's font registry (once per frame): when its fonts changed, earlier
    /// answers may be wrong and are forgotten. True when they changed.
    /// </summary>
    public bool Refresh()
    {
        if (_appFonts is null) return false;
        var now = _appFonts().ToArray();
        if (now.AsSpan().SequenceEqual(_appSnapshot) && !Array.Exists(now, f => f.IsDestroyed)) return false;
        _appSnapshot = now;
        _resolved.Clear();
        _defaultSearched = false;
        _defaultFace = null;
        return true;
    }

    private FontFace? FaceOf(Font font)
    {
        if (font.IsDestroyed) return null;
        if (_fontFaces.TryGetValue(font, out var box)) return box.Face;
        var face = FontFace.Open(font.Data, font.FaceIndex, font.Name);
        if (face is null) Log.Warning("font unreadable: " + font.Name);
        else _owned.Add(face);
        _fontFaces.Add(font, new FaceBox(face));
        return face;
    }

    private FontFace?[] SystemFaces(SystemFontEntry entry)
    {
        var key = entry.ToString();
        if (_systemFiles.TryGetValue(key, out var faces)) return faces;
        faces = [];
        try
        {
            // mapped, not read: the faces of a collection share the one mapping, and only what they use is paged in
            var data = FontData.Map(entry.Path);
            _mapped.Add(data);
            if (entry.FaceIndex >= 0) faces = [FontFace.Open(data, entry.FaceIndex, key)];
            else
            {
                var n = FontFace.CountFaces(data);
                faces = new FontFace?[n];
                for (var i = 0; i < n; i++) faces[i] = FontFace.Open(data, i, $"{entry.Path}#{i}");
            }
            foreach (var f in faces) if (f is not null) _owned.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("font unreadable: " + entry.Path);
        }
        _systemFiles[key] = faces;
        return faces;
    }

    public void Dispose()
    {
        foreach (var f in _owned) f.Dispose();
        foreach (var d in _mapped) d.Dispose();
        _mapped.Clear();
        _owned.Clear();
        _systemFiles.Clear();
        _resolved.Clear();
        _fontFaces.Clear();
    }

    private sealed class FaceBox(FontFace? face)
    {
        public FontFace? Face { get; } = face;
    }
}
