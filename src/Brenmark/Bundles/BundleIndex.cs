/*
 * Converts a bundle's index between JSON bytes and a list of asset entries with lookup by name.
 * Parse walks the document through ParseAsset and ParseSprite, which read each property with Text
 * and Numbers, and the constructor then builds the name table. ToJson writes the same property
 * names back, leaving out optional sprite values that the parser fills in again. Property names
 * and array orders must therefore change on both sides together.
 */
using System.Text.Json;
using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Bundles;

/// <summary>
/// The parsed "bundle.json" of a bundle archive: the bundle's own name and its assets in listed order.
/// Parsing never throws; a malformed index yields null.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>
    /// Keys compare ordinally, so lookups are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, BundleAssetEntry> _byName;

    public BundleIndex(string name, IReadOnlyList<BundleAssetEntry> assets)
    {
        Name = name;
        Assets = assets;
        _byName = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
        // When a name is listed twice the first entry wins lookups, while Assets still holds both.
        foreach (var a in assets) _byName.TryAdd(a.Name, a);
    }

    public string Name { get; }
    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    public BundleAssetEntry? Find(string assetName) => _byName.GetValueOrDefault(assetName);

    /// <summary>
    /// A span cannot be kept by JsonDocument, so the bytes are copied to an array first.
    /// </summary>
    public static BundleIndex? Parse(ReadOnlySpan<byte> json) => Parse(json.ToArray().AsMemory());

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte})"/>, reading the bytes where they are.</summary>
    internal static BundleIndex? Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            // The document reads from the caller's memory, which must stay unchanged until parsing
            // ends; the entries built here hold only extracted strings and numbers, so they
            // outlive its disposal.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var assets = new List<BundleAssetEntry>();
            foreach (var item in list.EnumerateArray())
            {
                var entry = ParseAsset(item);
                // One bad asset rejects the whole index rather than being skipped.
                if (entry is null) return null;
                assets.Add(entry);
            }
            return new BundleIndex(name, assets);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static BundleAssetEntry? ParseAsset(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        var name = Text(item, "name");
        var kind = Text(item, "type");
        var entry = Text(item, "entry");
        // The kind is not checked against the known ones here, so an entry of any kind is listed.
        if (string.IsNullOrEmpty(name) || kind is null || entry is null) return null;
        SpriteMetadata? sprite = null;
        if (item.TryGetProperty("sprite", out var s) && s.ValueKind == JsonValueKind.Object) sprite = ParseSprite(s);
        return new BundleAssetEntry(name, kind, entry, sprite);
    }

    private static SpriteMetadata ParseSprite(JsonElement s)
    {
        var d = SpriteMetadata.Default;
        // A rect that is missing or malformed, such as [0, 0, 32] with three numbers, stays null,
        // which means the whole picture.
        Rect? rect = Numbers(s, "rect", 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : null;
        var pivot = Numbers(s, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : d.Pivot;
        var border = Numbers(s, "border", 4) ?? [0, 0, 0, 0];
        var ppu = s.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : d.PixelsPerUnit;
        // Zero or negative pixels per unit fall back to the default, so -1 becomes 100.
        return new SpriteMetadata(rect, pivot, border[0], border[1], border[2], border[3], ppu > 0 ? ppu : d.PixelsPerUnit);
    }

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// All or nothing: a wrong length or one non-number element gives null, and the caller uses its
    /// default.
    /// </summary>
    private static float[]? Numbers(JsonElement o, string key, int count)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var result = new float[count];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            result[i++] = x.GetSingle();
        }
        return result;
    }

    /// <summary>Writes the index in the stable form the packer emits (same input, same bytes).</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream before ToArray copies it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("type", a.Kind);
                w.WriteString("entry", a.Entry);
                if (a.Sprite is { } sp) WriteSprite(w, sp);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteSprite(Utf8JsonWriter w, SpriteMetadata sp)
    {
        w.WriteStartObject("sprite");
        if (sp.Rect is { } r) Array(w, "rect", r.x, r.y, r.width, r.height);
        Array(w, "pivot", sp.Pivot.x, sp.Pivot.y);
        // Order is left, bottom, right, top, as ParseSprite reads it; an omitted border reads back
        // as four zeros.
        if (sp.HasBorder) Array(w, "border", sp.BorderLeft, sp.BorderBottom, sp.BorderRight, sp.BorderTop);
        w.WriteNumber("pixelsPerUnit", sp.PixelsPerUnit);
        w.WriteEndObject();
    }

    private static void Array(Utf8JsonWriter w, string key, params float[] values)
    {
        w.WriteStartArray(key);
        // Values must be finite, since the writer throws on NaN or infinity.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
