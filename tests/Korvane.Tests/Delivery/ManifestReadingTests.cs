/*
 * Pins how manifest bytes become entries and how a file is copied or checked against a SHA-256. A
 * manifest line is split at bars into path, digest and an optional SHA-256. Read refuses a
 * repeated path and can insist on hashes, while ReadLenient resolves repeats by itself. The copy
 * test works on real files in a temporary folder that it deletes at the end.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

public sealed class ManifestReadingTests
{
    /// <summary>
    /// 64 hex digits make the 32 bytes of a SHA-256. One constant is lower case and the other upper
    /// case, so both forms must parse.
    /// </summary>
    private static readonly string s_a = new('a', 64);
    private static readonly string s_b = new('B', 64);

    private static ManifestReading Read(string text, bool required = false) => ManifestReading.Read(Encoding.UTF8.GetBytes(text), required);

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\r\n", true)]
    [InlineData("\r", true)]
    public void Lines_end_with_cr_lf_or_both_a_leading_bom_is_dropped_and_the_bytes_are_kept_as_received(string end, bool bom = false)
    {
        // The empty line, the line of spaces and the line with nothing before its bar yield no
        // entry, which leaves three.
        var text = $"lua/Main.lua|0123|{s_a}{end}{end}  {end}package.txt|4567|{s_b}{end}version.txt|89{end}|no path{end}";
        var bytes = (bom ? [0xEF, 0xBB, 0xBF] : Array.Empty<byte>()).Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        var reading = ManifestReading.Read(bytes, hashesRequired: false);
        Assert.Null(reading.Error);
        Assert.Equal(["lua/Main.lua", "package.txt", "version.txt"], reading.Entries.Select(e => e.Path));
        Assert.Equal([$"lua/Main.lua|0123|{s_a}", $"package.txt|4567|{s_b}", "version.txt|89"], reading.Entries.Select(e => e.Line));
        Assert.Equal(["0123", "4567", "89"], reading.Entries.Select(e => e.Digest));
        Assert.Equal(Convert.FromHexString(s_b), reading.Entries[1].Sha256);
        Assert.Null(reading.Entries[2].Sha256);
        // Bytes still holds the BOM and the original line ends, although neither shows up in the
        // entries.
        Assert.Equal(bytes, reading.Bytes);
    }

    [Fact]
    public void The_held_manifest_is_read_leniently_a_path_listed_twice_keeping_its_last_line()
    {
        var reading = ManifestReading.ReadLenient(Encoding.UTF8.GetBytes("a.lua|1\rb.lua|2\na.lua|3\n"));
        Assert.Null(reading.Error);
        // a.lua takes the content of its last line but keeps its first position, ahead of b.lua.
        Assert.Equal(["a.lua|3", "b.lua|2"], reading.Entries.Select(e => e.Line));
    }

    /// <summary>
    /// An exact repeat is refused too. Paths are compared after trimming, so "a.lua " equals
    /// "a.lua", and a line without a digest still counts as a listing.
    /// </summary>
    [Theory]
    [InlineData("a.lua|1\na.lua|1\n", "the manifest lists a.lua more than once")]
    [InlineData("a.lua|1\nb.lua|2\na.lua|3\n", "the manifest lists a.lua more than once")]
    [InlineData("a.lua|1\r\na.lua |2\n", "the manifest lists a.lua more than once")]
    [InlineData("lua/x.lua\nlua/x.lua|2\n", "the manifest lists lua/x.lua more than once")]
    public void A_path_listed_twice_is_refused_and_named(string text, string error)
    {
        var reading = Read(text);
        Assert.Equal(error, reading.Error);
        Assert.Empty(reading.Entries);
    }

    /// <summary>
    /// Refused are a missing, empty or three-character third field and one of 65 characters. Spaces
    /// around the hash and further fields are accepted.
    /// </summary>
    [Theory]
    [InlineData("a.lua|1\n", null)]
    [InlineData("a.lua|1|\n", null)]
    [InlineData("a.lua|1|abc\n", null)]
    [InlineData("a.lua|1|{a}x\n", null)]
    [InlineData("a.lua|1|{a}\n", "ok")]
    [InlineData("a.lua|1| {a} |more\n", "ok")]
    public void Signed_content_needs_a_usable_SHA256_in_the_third_field_of_every_line(string template, string? ok)
    {
        var text = template.Replace("{a}", s_a, StringComparison.Ordinal);
        // Without the requirement the same text reads cleanly, so the error below comes from the
        // missing hash alone.
        Assert.Null(Read(text).Error);
        var required = Read(text, required: true);
        if (ok is null) Assert.Equal("the manifest line of a.lua has no SHA-256", required.Error);
        else Assert.Equal(Convert.FromHexString(s_a), Assert.Single(required.Entries).Sha256);
    }

    [Fact]
    public void A_verified_copy_keeps_matching_bytes_and_leaves_nothing_of_others()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-copy-");
        try
        {
            var source = Path.Combine(dir.FullName, "in.bin");
            var target = Path.Combine(dir.FullName, "out.bin");
            var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(source, bytes);
            // Old content in the target shows that the copy replaces an existing file.
            File.WriteAllText(target, "old");

            Assert.Null(VerifiedCopy.Copy(source, target, SHA256.HashData(bytes)));
            Assert.Equal(bytes, File.ReadAllBytes(target));
            Assert.True(VerifiedCopy.Matches(target, SHA256.HashData(bytes)));

            var other = SHA256.HashData("other"u8);
            Assert.StartsWith("SHA-256 " + Convert.ToHexStringLower(SHA256.HashData(bytes)) + " is not the manifest's", VerifiedCopy.Copy(source, target, other));
            // A mismatch removes the target, even though the previous copy had left good bytes
            // there. Matches then answers false for the missing file instead of throwing.
            Assert.False(File.Exists(target));
            Assert.False(VerifiedCopy.Matches(target, other));
        }
        finally { dir.Delete(true); }
    }
}
