/*
 * Checks Util.md5 against known digests, Util.md5file against Util.md5, and the error for a
 * missing file. Each test works in its own temporary folder, which Dispose deletes with its
 * contents.
 */
using Korvane.Framework;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class DigestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-md5-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("围棋", "64408f17859127e816aa7aabcbf8cbc9")]
    public void Text_digest_is_of_the_utf8_bytes_in_lower_case_hex(string source, string expected) =>
        Assert.Equal(expected, Util.md5(source));

    [Fact]
    public void File_digest_matches_the_text_digest_of_the_same_bytes()
    {
        var file = Path.Combine(_dir, "f.txt");
        // WriteAllText writes UTF-8 without a byte order mark; a mark would add three bytes and
        // change the digest.
        File.WriteAllText(file, "围棋");
        Assert.Equal(Util.md5("围棋"), Util.md5file(file));
    }

    [Fact]
    public void A_missing_file_raises_the_fixed_text_followed_by_the_cause()
    {
        var missing = Path.Combine(_dir, "missing.bin");
        var e = Assert.Throws<IOException>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
        // The original exception is kept as InnerException, and its message follows the prefix
        // unchanged.
        Assert.Equal("md5file() fail, error:" + e.InnerException!.Message, e.Message);
    }
}
