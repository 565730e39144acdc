/*
 * Turns a JSON list of sounds into checked SoundArt records, keyed by name, for SoundSynth to
 * render. Load parses the file and passes the entries to ReadSound, which calls ReadPart for
 * single parts and ReadMusic for a composed loop. The small readers at the bottom give null or an
 * empty array for a missing key or a wrong JSON type, so their callers choose between a default
 * and a PackException.
 */
using System.Text.Json;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Sound;

/// <summary>The synthesiser inputs of content/sound/sounds.json: the sounds to make, by name.</summary>
public sealed class SoundCatalog
{
    public const int DefaultRate = 22050;
    /// <summary>
    /// Keep in step with the cases in Voices.Add: a kind listed only here would pass the check in
    /// ReadPart and then throw while rendering.
    /// </summary>
    private static readonly string[] PartKinds = ["mode", "noise", "bell", "pluck", "pad"];

    private SoundCatalog(Dictionary<string, SoundArt> sounds) => Sounds = sounds;

    public IReadOnlyDictionary<string, SoundArt> Sounds { get; }

    public static SoundCatalog Empty { get; } = new([]);

    public static SoundCatalog Load(string path)
    {
        // A missing file counts as no sounds, not as an error.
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
            var root = doc.RootElement;
            // Only a fallback for sounds without a rate of their own. Its range is checked in
            // ReadSound, so a bad value is reported under a sound's name.
            var rate = root.TryGetProperty("rate", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : DefaultRate;
            var sounds = new Dictionary<string, SoundArt>(StringComparer.Ordinal);
            if (root.TryGetProperty("sounds", out var list))
            {
                foreach (var s in list.EnumerateArray())
                {
                    var sound = ReadSound(path, s, rate);
                    if (!sounds.TryAdd(sound.Name, sound)) throw new PackException($"{path}: sound \"{sound.Name}\" is listed twice");
                }
            }
            return new SoundCatalog(sounds);
        }
    }

    private static SoundArt ReadSound(string path, JsonElement s, int defaultRate)
    {
        var name = Text(s, "name") ?? throw new PackException($"{path}: a sound without a name");
        string Where(string what) => $"{path}: sound \"{name}\": {what}";
        var rate = Int(s, "rate") ?? defaultRate;
        if (rate is < 8000 or > 48000) throw new PackException(Where("\"rate\" must be between 8000 and 48000"));
        var peak = Number(s, "peak") ?? 0.89f;
        if (peak is <= 0 or > 1) throw new PackException(Where("\"peak\" must be above 0 and at most 1"));
        var music = s.TryGetProperty("music", out var m) ? ReadMusic(m, Where) : null;
        // Music sets its own length, so a "length" beside it is ignored. Without music a missing
        // length becomes 0, which the next check rejects.
        var length = music is null ? Number(s, "length") ?? 0 : MusicComposer.LengthOf(music);
        if (length is <= 0 or > 180) throw new PackException(Where("\"length\" must be above 0 and at most 180 seconds"));
        var parts = new List<SoundPart>();
        if (s.TryGetProperty("parts", out var ps))
            foreach (var p in ps.EnumerateArray()) parts.Add(ReadPart(p, Where));
        if (parts.Count == 0 && music is null) throw new PackException(Where("it needs \"parts\" or \"music\""));
        SoundScatter? scatter = null;
        if (s.TryGetProperty("scatter", out var sc))
        {
            var count = Int(sc, "count") ?? 1;
            if (count is < 1 or > 64) throw new PackException(Where("\"scatter\" \"count\" must be 1 to 64"));
            // With the defaults the copies are exact and start together: offset 0, tune 1 and gain
            // 1.
            scatter = new SoundScatter(count, Number(sc, "spread") ?? 0, Number(sc, "detune") ?? 0, Number(sc, "minGain") ?? 1, Int(sc, "seed") ?? 1);
        }
        return new SoundArt(name, rate, length, peak, parts, scatter, music);
    }

    private static SoundPart ReadPart(JsonElement p, Func<string, string> where)
    {
        var kind = Text(p, "kind") ?? throw new PackException(where("a part without a \"kind\""));
        if (!PartKinds.Contains(kind)) throw new PackException(where($"unknown part \"{kind}\" (expected one of {string.Join(", ", PartKinds)})"));
        // A "freq" wins, and "note" is then not looked at. With neither, the frequency is 0, which
        // only "noise" may have.
        var frequency = Number(p, "freq") ?? (Text(p, "note") is { } note ? Pitch.Frequency(note) ?? throw new PackException(where($"no such note \"{note}\"")) : 0);
        var band = Numbers(p, "band");
        // The length test must come first, since the others index the array. Voices.Noise centres
        // its filter on the square root of low times high and takes the difference as its width:
        // [500, 2000] gives 1000 and 1500.
        if (kind == "noise" && (band.Length != 2 || band[0] <= 0 || band[1] <= band[0]))
            throw new PackException(where("a \"noise\" part needs \"band\": [low, high] in Hz"));
        if (kind != "noise" && frequency <= 0) throw new PackException(where($"a \"{kind}\" part needs \"freq\" or \"note\""));
        // The envelope divides by this, so 0 cannot be allowed. A "mode" part is cut off after
        // about 9.2 times its decay, so 0.1 lasts about 0.92 seconds unless "dur" is shorter.
        var decay = Number(p, "decay") ?? 0.1f;
        if (decay <= 0) throw new PackException(where("\"decay\" must be above 0"));
        return new SoundPart(kind, Number(p, "at") ?? 0, Number(p, "amp") ?? 1, frequency, decay, Number(p, "dur") ?? 0,
            band.Length == 2 ? band[0] : 0, band.Length == 2 ? band[1] : 0);
    }

    private static MusicArt ReadMusic(JsonElement m, Func<string, string> where)
    {
        var tempo = Number(m, "tempo") ?? 72;
        var bars = Int(m, "bars") ?? 16;
        var beats = Int(m, "beats") ?? 4;
        if (tempo is < 30 or > 240 || bars is < 1 or > 128 || beats is < 2 or > 8)
            throw new PackException(where("\"music\" needs a tempo of 30 to 240, 1 to 128 bars and 2 to 8 beats a bar"));
        var key = Text(m, "key") ?? "C4";
        // The frequency is used only to test the name; MusicArt carries the name itself.
        if (Pitch.Frequency(key) is null) throw new PackException(where($"no such key note \"{key}\""));
        var scale = Numbers(m, "scale").Select(x => (int)x).ToArray();
        if (scale.Length == 0) scale = [0, 2, 4, 7, 9];
        var chords = m.TryGetProperty("chords", out var c) ? c.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : ["I"];
        foreach (var chord in chords)
            if (Pitch.ChordDegrees(chord) is null) throw new PackException(where($"unknown chord \"{chord}\" (use I, ii, iii, IV, V, vi)"));
        return new MusicArt(tempo, bars, beats, key, scale, chords, Int(m, "seed") ?? 1,
            Number(m, "melody") ?? 0.5f, Number(m, "pad") ?? 0.25f, Number(m, "bass") ?? 0.3f, Number(m, "echo") ?? 0.25f);
    }

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float? Number(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    /// <summary>
    /// A number with a fraction or beyond the int range also gives null, so "bars": 8.5 quietly
    /// becomes the default 16.
    /// </summary>
    private static int? Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static float[] Numbers(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray()
            : [];
}
