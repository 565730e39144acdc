/*
 * Holds tables of cases for the text rules of delivery: the update token made from a date, and how
 * a manifest line is cut to its path and that path accepted or refused.
 */
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

public sealed class DeliveryTextTests
{
    /// <summary>
    /// The minute appears twice and the month not at all: 14:05:09 on 7 March gives 2024, 05, 07,
    /// 02, 05, 09. Hour 0 is written as 12.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 7, 14, 5, 9, "20240507020509")]
    [InlineData(2026, 12, 31, 0, 59, 1, "20265931125901")]
    public void The_update_token_is_year_minute_day_twelve_hour_minute_second(int y, int mo, int d, int h, int mi, int s, string token) =>
        Assert.Equal(token, UpdateToken.For(new DateTime(y, mo, d, h, mi, s)));

    /// <summary>
    /// Two dots are refused only as a whole segment, even padded with spaces, so a..b/c passes.
    /// </summary>
    [Theory]
    [InlineData("lua/Logic/Game.lua", true)]
    [InlineData("files.txt", true)]
    [InlineData("ui/login.assetpak", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("../x", false)]
    [InlineData("lua/../../x", false)]
    [InlineData("lua/ .. /x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("lua\\x", false)]
    public void Manifest_paths_must_stay_inside_the_folder(string path, bool safe)
    {
        Assert.Equal(safe, ManifestPath.IsSafe(path));
        Assert.Equal(safe, ManifestPath.Under("/tmp/data/", path) is not null);
    }

    [Theory]
    [InlineData("lua/Main.lua|abc", "lua/Main.lua")]
    [InlineData("package.txt", "package.txt")]
    [InlineData("|x", "")]
    [InlineData("a|b|c", "a")]
    public void The_path_is_everything_before_the_first_bar(string line, string path) => Assert.Equal(path, ManifestPath.PathOf(line));
}
