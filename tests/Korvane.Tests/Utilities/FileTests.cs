/*
 * Runs the file helpers of Util on real files in a temporary folder made for each test and deleted
 * by Dispose. It covers the normal round trip, first-line reading and the exceptions that come
 * through.
 */
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class FileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void Write_exists_and_delete_round_trip_with_folders_made_first()
    {
        var file = At("a/b/c.bin");
        // CreateDir takes the path of a file and makes only the folders above it; the second call
        // shows that existing folders are no error.
        Util.CreateDir(file);
        Util.CreateDir(file);
        Assert.True(Directory.Exists(At("a/b")));
        Assert.False(Util.FileExists(file));

        Util.FileWrite(file, [1, 2, 3, 4]);
        // The shorter second write must replace the file: overwriting in place would leave 9, 2,
        // 3, 4.
        Util.FileWrite(file, [9]);
        Assert.Equal([9], File.ReadAllBytes(file));
        Assert.True(Util.FileExists(file));

        Util.DelFile(file);
        // Deleting an absent file is silent as long as its folder exists; a missing folder throws.
        Util.DelFile(file);
        Assert.False(Util.FileExists(file));
    }

    [Theory]
    [InlineData("first\nsecond", "first")]
    [InlineData("first\r\nsecond", "first")]
    [InlineData("first\rsecond", "first")]
    [InlineData("only", "only")]
    [InlineData("\ufeff围棋\n", "围棋")]
    [InlineData("", "")]
    [InlineData("\nsecond", "")]
    public void The_first_line_comes_without_its_line_end(string content, string expected)
    {
        var file = At("t.txt");
        File.WriteAllText(file, content);
        Assert.Equal(expected, Util.GetFileText(file));
    }

    [Fact]
    public void File_system_failures_reach_the_caller()
    {
        var inMissingFolder = At("nope/x.bin");
        Assert.Throws<DirectoryNotFoundException>(() => Util.FileWrite(inMissingFolder, [1]));
        Assert.Throws<DirectoryNotFoundException>(() => Util.DelFile(inMissingFolder));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(At("missing.txt")));

        // a file in the way of the folder
        File.WriteAllText(At("blocker"), "");
        // ThrowsAny also accepts types derived from IOException, while Throws wants the exact
        // type.
        Assert.ThrowsAny<IOException>(() => Util.CreateDir(At("blocker/inner/x.bin")));
    }
}
