using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class TextLayoutTests
{
    // ApproximateTextMeasurer at size 10: Latin 5.5, space 3, CJK 10, line height 12, ascent 9
    private static readonly ApproximateTextMeasurer M = new();

    private static TextSettings S(TextAnchor a = TextAnchor.UpperLeft, HorizontalWrapMode h = HorizontalWrapMode.Wrap,
        VerticalWrapMode v = VerticalWrapMode.Overflow, float spacing = 1) => new(null, 10, false, false, a, h, v, spacing);

    /// <summary>
    /// A line may fill the width exactly: three ideographs take 30 of 30. In the comma case 你好
    /// fills 20, but as the comma may not start a line, 好 moves down with it.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40f, new[] { "aaa bbb", "ccc" })]   // 16.5+3+16.5 = 36 fits, 39+16.5 does not
    [InlineData("aaaaaaaaaa", 30f, new[] { "aaaaa", "aaaaa" })]     // a long word breaks between letters
    [InlineData("围棋对局开始", 30f, new[] { "围棋对", "局开始" })]  // ideographs break anywhere
    [InlineData("你好，世界", 20f, new[] { "你", "好，", "世界" })]    // a comma never starts a line
    [InlineData("a\nb", 100f, new[] { "a", "b" })]
    [InlineData("go 围棋", 100f, new[] { "go 围棋" })]
    public void Breaks_lines(string text, float width, string[] expected)
    {
        var lines = TextLayout.BreakLines(text, S(), width, M).Select(l => l.Text).ToArray();
        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// The baseline is 9 below the line's top: 100 - 9 = 91 at the top, 56 - 9 = 47 for a 12-high
    /// line centred on 50, and 12 - 9 = 3 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 91f)]
    [InlineData(TextAnchor.MiddleCenter, 50f - 11f / 2, 50f + 6 - 9)]
    [InlineData(TextAnchor.LowerRight, 100f - 11f, 12f - 9)]
    public void Places_a_line_by_alignment(TextAnchor anchor, float x, float baseline)
    {
        var lines = TextLayout.Layout("ab", S(anchor), new Rect(0, 0, 100, 100), M);
        var line = Assert.Single(lines);
        Assert.Equal(x, line.BaselineOrigin.x, 3);
        Assert.Equal(baseline, line.BaselineOrigin.y, 3);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_line_spacing_moves_baselines()
    {
        var rect = new Rect(0, 0, 100, 30);
        Assert.Equal(2, TextLayout.Layout("a\nb\nc", S(v: VerticalWrapMode.Truncate), rect, M).Count); // 12 + 10 <= 30 < 12 + 12 + 10
        Assert.Single(TextLayout.Layout("a\nb", S(v: VerticalWrapMode.Truncate), new Rect(0, 0, 100, 10), M));   // one em is enough
        Assert.Empty(TextLayout.Layout("a", S(v: VerticalWrapMode.Truncate), new Rect(0, 0, 100, 9), M));
        Assert.Equal(3, TextLayout.Layout("a\nb\nc", S(v: VerticalWrapMode.Overflow), rect, M).Count);
        var spaced = TextLayout.Layout("a\nb", S(spacing: 2), new Rect(0, 0, 100, 100), M);
        Assert.Equal(24f, spaced[0].BaselineOrigin.y - spaced[1].BaselineOrigin.y, 3);
        // The text takes 47 units, yet with horizontal overflow a width of 10 breaks nothing.
        Assert.Single(TextLayout.Layout("aaaa aaaa", S(h: HorizontalWrapMode.Overflow), new Rect(0, 0, 10, 100), M));
    }
}
