/*
 * Converts the settings dictionary to indented JSON bytes and back, touching no disk itself. Write
 * groups entries into one section per kind, and TryRead merges the sections into a single
 * dictionary, taking each kind from the section name. Reading is all or nothing: one value that
 * does not fit its section makes TryRead return null, on which SettingsStore moves the file aside.
 */
using System.Globalization;
using System.Text.Json;

namespace Brenmark.Preferences;

/// <summary>
/// The store's file form: {"ints": {...}, "floats": {...}, "strings": {...}}. Floats that JSON cannot
/// hold (NaN, infinities) are written as their names in strings.
/// </summary>
internal static class SettingsFile
{
    private const string Ints = "ints";
    private const string Floats = "floats";
    private const string Strings = "strings";

    public static byte[] Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Each section is written even when empty, in this fixed order; with the ordinal key
            // sort, equal values give equal bytes.
            foreach (var kind in new[] { SettingKind.Int, SettingKind.Float, SettingKind.String })
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var (key, v) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case SettingKind.Int: w.WriteNumber(key, v.Int); break;
                        case SettingKind.Float when float.IsFinite(v.Float): w.WriteNumber(key, v.Float); break;
                        // WriteNumber throws on NaN and infinities, so they become strings such as
                        // "NaN", which ReadValue parses back.
                        case SettingKind.Float: w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, v.String); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The writer's inner using must have ended by here: disposing it flushes its pending
        // output into the buffer.
        return buffer.ToArray();
    }

    /// <summary>The values in the bytes, or null when they are not a well-formed store.</summary>
    public static Dictionary<string, SettingValue>? TryRead(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    Ints => SettingKind.Int,
                    Floats => SettingKind.Float,
                    Strings => SettingKind.String,
                    _ => (SettingKind?)null,
                };
                if (kind is null) continue; // a newer version's section: keep reading what we know
                if (section.Value.ValueKind != JsonValueKind.Object) return null;
                foreach (var item in section.Value.EnumerateObject())
                {
                    var value = ReadValue(kind.Value, item.Value);
                    if (value is null) return null;
                    // Last one wins when a key repeats, within a section or across sections: "a"
                    // in ints and later in strings ends up a string.
                    values[item.Name] = value.Value;
                }
            }
            return values;
        }
        catch (JsonException)
        {
            // Malformed JSON lands here, including a file of zero bytes.
            return null;
        }
    }

    /// <summary>
    /// Null means the element does not fit the kind. In ints, 1.5 and 3000000000 are refused; in
    /// floats, the number 1e39 is refused because it exceeds the float range, while the string
    /// "Infinity" is accepted.
    /// </summary>
    private static SettingValue? ReadValue(SettingKind kind, JsonElement e) => kind switch
    {
        SettingKind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) => SettingValue.Of(i),
        SettingKind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) => SettingValue.Of(f),
        SettingKind.Float when e.ValueKind == JsonValueKind.String &&
            float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named) => SettingValue.Of(named),
        SettingKind.String when e.ValueKind == JsonValueKind.String => SettingValue.Of(e.GetString()!),
        _ => null,
    };

    private static string SectionName(SettingKind kind) => kind switch
    {
        SettingKind.Int => Ints,
        SettingKind.Float => Floats,
        _ => Strings,
    };
}
