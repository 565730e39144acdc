/*
 * Reads a JSON catalogue of sprites and fonts into two dictionaries keyed by name. Load walks the
 * two lists and passes each sprite to ReadSprite, which checks its fields and asks ArtPainter
 * whether the drawing is known. Text and Numbers fetch fields without throwing when one is missing
 * or of the wrong kind, which leaves ReadSprite to choose between a default and a PackException
 * naming the file and sprite.
 */
using System.Text.Json;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Art;

/// <summary>The generator inputs of content/art/art.json: sprites to draw and fonts to embed, by name.</summary>
public sealed class ArtCatalog
{
    private ArtCatalog(Dictionary<string, SpriteArt> sprites, Dictionary<string, FontArt> fonts)
    {
        Sprites = sprites;
        Fonts = fonts;
    }

    public IReadOnlyDictionary<string, SpriteArt> Sprites { get; }
    public IReadOnlyDictionary<string, FontArt> Fonts { get; }

    public static ArtCatalog Empty { get; } = new([], []);

    public static ArtCatalog Load(string path)
    {
        // A missing file is not an error: it counts as a catalogue with nothing in it.
        if (!File.Exists(path)) return Empty;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var sprites = new Dictionary<string, SpriteArt>(StringComparer.Ordinal);
            var fonts = new Dictionary<string, FontArt>(StringComparer.Ordinal);
            var root = doc.RootElement;
            if (root.TryGetProperty("sprites", out var list))
                foreach (var s in list.EnumerateArray())
                {
                    var art = ReadSprite(path, s);
                    if (!sprites.TryAdd(art.Name, art)) throw new PackException($"{path}: sprite \"{art.Name}\" is listed twice");
                }
            if (root.TryGetProperty("fonts", out var fl))
                foreach (var f in fl.EnumerateArray())
                {
                    var name = Text(f, "name") ?? throw new PackException($"{path}: a font without a name");
                    var candidates = f.TryGetProperty("candidates", out var c) ? c.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
                    // A later font of the same name replaces the earlier one, whereas a repeated
                    // sprite is an error.
                    fonts[name] = new FontArt(name, candidates);
                }
            return new ArtCatalog(sprites, fonts);
        }
    }

    private static SpriteArt ReadSprite(string path, JsonElement s)
    {
        var name = Text(s, "name") ?? throw new PackException($"{path}: a sprite without a name");
        var draw = Text(s, "draw") ?? throw new PackException($"{path}: sprite \"{name}\" has no \"draw\"");
        if (!ArtPainter.CanDraw(draw)) throw new PackException($"{path}: sprite \"{name}\": unknown drawing \"{draw}\"");
        var size = Numbers(s, "size");
        // A missing size comes back as an empty array and fails on its length. The range is
        // checked before the cast below, which drops fractions: 64.9 becomes 64.
        if (size.Length != 2 || size[0] < 1 || size[1] < 1 || size[0] > 4096 || size[1] > 4096)
            throw new PackException($"{path}: sprite \"{name}\": \"size\" must be [width, height] between 1 and 4096");
        var border = Numbers(s, "border");
        // Length 0 is an absent border and is allowed; three numbers, say, are not.
        if (border.Length is not (0 or 4)) throw new PackException($"{path}: sprite \"{name}\": \"border\" must be [left, bottom, right, top]");
        var colors = s.TryGetProperty("colors", out var c) ? c.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
        return new SpriteArt(name, draw, (int)size[0], (int)size[1], colors, Text(s, "ink"), Text(s, "outline"),
            s.TryGetProperty("radius", out var r) ? r.GetSingle() : 0,
            s.TryGetProperty("lines", out var l) ? l.GetInt32() : 19,
            Text(s, "glyph"), border);
    }

    /// <summary>
    /// A value of another kind reads as missing, so a name of 5 is reported as no name.
    /// </summary>
    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An element that is not a number becomes NaN, which keeps the array's length and the
    /// positions of the others.
    /// </summary>
    private static float[] Numbers(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray()
            : [];
}
