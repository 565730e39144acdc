/*
 * Feeds small JSON descriptions to SoundCatalog.Load and checks either the error or the values
 * read. Each case writes its own sounds.json in a new temp folder, since Load takes a path, and
 * deletes that folder in a finally block. The error cases expect a PackException naming both the
 * file and the reason; the good case follows defaults, note names and music through to the
 * finished records.
 */
using Korvane.Pack.Packing;
using Korvane.Pack.Sound;

namespace Korvane.Pack.Tests.Sound;

public sealed class SoundCatalogTests
{
    /// <summary>
    /// Apart from the broken JSON, a row is valid up to the one mistake it is about, so the reason
    /// can be matched. For instance, the length of 500 is a proper number with a proper part and
    /// fails on the limit of 180 seconds alone. When adding a rule, keep the other fields valid, or
    /// an earlier check may answer first.
    /// </summary>
    [Theory]
    [InlineData("""{ "sounds": [ { "length": 1, "parts": [] } ] }""", "a sound without a name")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1 } ] }""", "it needs \"parts\" or \"music\"")]
    [InlineData("""{ "sounds": [ { "name": "a", "parts": [ { "kind": "mode", "freq": 9 } ] } ] }""", "\"length\" must be above 0")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 500, "parts": [ { "kind": "mode", "freq": 9 } ] } ] }""", "at most 180 seconds")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "drum" } ] } ] }""", "unknown part \"drum\"")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "bell" } ] } ] }""", "needs \"freq\" or \"note\"")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "bell", "note": "Q9" } ] } ] }""", "no such note \"Q9\"")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "noise", "band": [500, 100] } ] } ] }""", "\"band\": [low, high]")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "mode", "freq": 9, "decay": 0 } ] } ] }""", "\"decay\" must be above 0")]
    [InlineData("""{ "sounds": [ { "name": "a", "rate": 1000, "length": 1, "parts": [ { "kind": "mode", "freq": 9 } ] } ] }""", "\"rate\" must be between")]
    [InlineData("""{ "sounds": [ { "name": "a", "peak": 2, "length": 1, "parts": [ { "kind": "mode", "freq": 9 } ] } ] }""", "\"peak\" must be")]
    [InlineData("""{ "sounds": [ { "name": "m", "music": { "tempo": 5 } } ] }""", "a tempo of 30 to 240")]
    [InlineData("""{ "sounds": [ { "name": "m", "music": { "chords": ["I", "VII7"] } } ] }""", "unknown chord \"VII7\"")]
    [InlineData("""{ "sounds": [ { "name": "m", "music": { "key": "Z2" } } ] }""", "no such key note \"Z2\"")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "mode", "freq": 9 } ], "scatter": { "count": 0 } } ] }""", "\"count\" must be 1 to 64")]
    [InlineData("""{ "sounds": [ { "name": "a", "length": 1, "parts": [ { "kind": "mode", "freq": 9 } ] }, { "name": "a", "length": 1, "parts": [ { "kind": "mode", "freq": 9 } ] } ] }""", "sound \"a\" is listed twice")]
    [InlineData("""{ "sounds": [ """, "not valid JSON")]
    public void Bad_descriptions_stop_the_pack_with_the_file_and_the_reason(string json, string reason)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("korvane-sounds-").FullName, "sounds.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<PackException>(() => SoundCatalog.Load(path));
            // The path has to be in the message as well as the reason, so that someone reading the
            // pack's output knows which file to open.
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_description_reads_into_parts_notes_and_music()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("korvane-sounds-").FullName, "sounds.json");
        // The top-level rate is a default: "ding" has none and gets 16000, while "loop" sets 11025
        // for itself. "loop" also has no length, because music works out its own.
        File.WriteAllText(path, """
            { "rate": 16000, "sounds": [
                { "name": "ding", "length": 0.5, "parts": [ { "kind": "bell", "note": "A4", "at": 0.1, "amp": 0.5, "decay": 0.2 } ] },
                { "name": "loop", "rate": 11025, "music": { "tempo": 120, "bars": 2, "beats": 4, "chords": ["I", "V"] } } ] }
            """);
        try
        {
            var c = SoundCatalog.Load(path);
            var ding = c.Sounds["ding"];
            Assert.Equal((16000, 0.5f), (ding.Rate, ding.Length));
            // The whole record is compared, so the fields left out of the JSON must be read as 0
            // (duration and band). The note A4 has already become 440 Hz by this point.
            Assert.Equal(new SoundPart("bell", 0.1f, 0.5f, 440, 0.2f, 0, 0, 0), ding.Parts.Single());
            var loop = c.Sounds["loop"];
            // The length follows from the music: 2 bars of 4 beats at 120 beats a minute is 8
            // beats of 0.5 s, which makes 4 s.
            Assert.Equal((11025, 4f), (loop.Rate, loop.Length));
            Assert.Equal(["I", "V"], loop.Music!.Chords);
            // A file that does not exist gives an empty catalog, not an error, so a pack without
            // sounds is allowed. This differs from a file that exists but cannot be parsed.
            Assert.Empty(SoundCatalog.Load(Path.Combine(Path.GetDirectoryName(path)!, "none.json")).Sounds);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
