using System.Text;
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Brenmark.UI;

/// <summary>
/// Breaks text into lines and places them in a rectangle. Latin text breaks after spaces (a word longer
/// than the line breaks between letters); CJK text may break between any two ideographs, except before
/// closing punctuation or after opening punctuation.
/// </summary>
public static class TextLayout
{
    private const string NoLineStart = "，。、！？；：）」』》〉】〕”’,.!?;:)]}%…ー・々";
    private const string NoLineEnd = "（「『《〈【〔“‘([{";

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (screen pixels, origin bottom-left).</summary>
    public static List<DrawTextLine> Layout(string text, in TextSettings s, Rect rect, ITextMeasurer m)
    {
        var lines = new List<DrawTextLine>();
        LayoutInto(lines, text, s, rect, m);
        return lines;
    }

    /// <summary>
    /// <see cref="Layout"/> into a list the caller keeps (cleared first). A text of one line that fits is
    /// laid out without allocating: its line is the text itself.
    /// </summary>
    internal static void LayoutInto(List<DrawTextLine> lines, string text, in TextSettings s, Rect rect, ITextMeasurer m)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || s.Size <= 0) return;
        var maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        if (SingleLineWidth(text, s, maxWidth, m) is { } width)
        {
            Place(lines, s, rect, m, 1, null, text, width);
            return;
        }
        var broken = BreakLines(text, s, maxWidth, m);
        Place(lines, s, rect, m, broken.Count, broken, null, 0);
    }

    /// <summary>
    /// The width of a text that is one line as it stands: no line break in it, no surrogate pair (whose
    /// runes the general path would rebuild) and no point where wrapping would break it; null otherwise.
    /// The same sums as <see cref="BreakParagraph"/> and <see cref="Emit"/>, so both ways agree.
    /// </summary>
    private static float? SingleLineWidth(string text, in TextSettings s, float maxWidth, ITextMeasurer m)
    {
        var width = 0f;
        var prev = -1;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp is '\n' or '\r' || char.IsSurrogate(text[i])) return null;
            var advance = m.Advance(s.Font, cp, s.Size, s.Bold, s.Italic) + (prev >= 0 ? m.Kerning(s.Font, prev, cp, s.Size) : 0);
            if (cp != ' ' && i > 0 && width + advance > maxWidth + 1e-3f) return null;
            width += advance;
            prev = cp;
        }
        return width;
    }

    /// <summary>Places <paramref name="count"/> broken lines (or the one whole text) in the rectangle.</summary>
    private static void Place(List<DrawTextLine> lines, in TextSettings s, Rect rect, ITextMeasurer m, int count,
        List<(string Text, float Width)>? broken, string? whole, float wholeWidth)
    {
        var lineHeight = m.LineHeight(s.Font, s.Size);
        var step = lineHeight * s.LineSpacing;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // keep the lines whose glyphs (one em high) fit; the gap below the last line may be cut
            var fit = rect.height + 1e-3f < s.Size ? 0 : step > 0 ? (int)MathF.Floor((rect.height - s.Size) / step + 1e-4f) + 1 : count;
            count = Math.Clamp(fit, 0, count);
        }
        if (count == 0) return;
        var total = lineHeight + step * (count - 1);
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + total / 2,
            _ => rect.yMin + total,
        };
        var ascent = m.Ascent(s.Font, s.Size);
        for (var i = 0; i < count; i++)
        {
            var (text, width) = whole is not null ? (whole, wholeWidth) : broken![i];
            var x = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - width) / 2,
                _ => rect.xMax - width,
            };
            lines.Add(new DrawTextLine(text, new Vector2(x, top - ascent - step * i)));
        }
    }

    /// <summary>Width of the widest line and height of all lines when wrapped at <paramref name="maxWidth"/>.</summary>
    public static Vector2 Measure(string text, in TextSettings s, float maxWidth, ITextMeasurer m)
    {
        if (string.IsNullOrEmpty(text) || s.Size <= 0) return Vector2.zero;
        var broken = BreakLines(text, s, maxWidth, m);
        var w = 0f;
        foreach (var (_, width) in broken) w = MathF.Max(w, width);
        var lineHeight = m.LineHeight(s.Font, s.Size);
        return new Vector2(w, lineHeight + lineHeight * s.LineSpacing * (broken.Count - 1));
    }

    /// <summary>Lines with their widths; trailing spaces of a wrapped line are dropped.</summary>
    public static List<(string Text, float Width)> BreakLines(string text, in TextSettings s, float maxWidth, ITextMeasurer m)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            BreakParagraph(paragraph, s, maxWidth, m, result);
        return result;
    }

    private static void BreakParagraph(string p, in TextSettings s, float maxWidth, ITextMeasurer m, List<(string, float)> output)
    {
        var runes = new List<Rune>();
        foreach (var r in p.EnumerateRunes()) runes.Add(r);
        var start = 0;
        while (true)
        {
            var width = 0f;
            var lastBreak = -1; // rune index where the next line would start
            var i = start;
            var prev = -1;
            for (; i < runes.Count; i++)
            {
                var cp = runes[i].Value;
                if (i > start && CanBreakBefore(prev, cp)) lastBreak = i;
                var advance = m.Advance(s.Font, cp, s.Size, s.Bold, s.Italic) + (prev >= 0 ? m.Kerning(s.Font, prev, cp, s.Size) : 0);
                if (cp != ' ' && i > start && width + advance > maxWidth + 1e-3f)
                {
                    if (lastBreak > start) i = lastBreak;
                    break;
                }
                width += advance;
                prev = cp;
            }
            if (i >= runes.Count)
            {
                output.Add(Emit(runes, start, runes.Count, s, m));
                return;
            }
            output.Add(Emit(runes, start, i, s, m));
            start = i;
            while (start < runes.Count && runes[start].Value == ' ') start++;
            if (start >= runes.Count) return;
        }
    }

    private static (string, float) Emit(List<Rune> runes, int from, int to, in TextSettings s, ITextMeasurer m)
    {
        var end = to;
        while (end > from && runes[end - 1].Value == ' ' && to < runes.Count) end--;
        var sb = new StringBuilder();
        var width = 0f;
        var prev = -1;
        for (var i = from; i < end; i++)
        {
            var cp = runes[i].Value;
            sb.Append(runes[i].ToString());
            width += m.Advance(s.Font, cp, s.Size, s.Bold, s.Italic) + (prev >= 0 ? m.Kerning(s.Font, prev, cp, s.Size) : 0);
            prev = cp;
        }
        return (sb.ToString(), width);
    }

    private static bool CanBreakBefore(int prev, int cp)
    {
        if (cp == ' ') return false;
        if (prev == ' ') return true;
        if (NoLineStart.Contains((char)cp) && cp <= 0xFFFF) return false;
        if (prev <= 0xFFFF && NoLineEnd.Contains((char)prev)) return false;
        return ApproximateTextMeasurer.IsWide(cp) || ApproximateTextMeasurer.IsWide(prev);
    }
}
