using System.Text;
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Brenmark.Raylib.Text;

/// <summary>
/// Turns a laid-out text run into glyph quads on the atlas: pen advance and kerning from the same faces the
/// measurer uses, bold as a doubled glyph, italic as a shear about the baseline.
/// </summary>
public sealed class GlyphRunBuilder(FontChain chain, GlyphAtlas atlas)
{
    private const float ItalicSlant = 0.2f;

    public FontChain Chain { get; } = chain;
    public GlyphAtlas Atlas { get; } = atlas;

    /// <summary>Rasterises every glyph the text needs (so pages can be uploaded once before drawing).</summary>
    public void Prepare(DrawText text)
    {
        if (!Drawable(text.Size)) return;
        var lines = text.Lines;
        for (var i = 0; i < lines.Count; i++)
            foreach (var rune in lines[i].Text.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue;
                var g = Chain.Resolve(text.Font, rune.Value);
                if (g.Face is not null) Atlas.Get(g.Face, g.Glyph, text.Size);
            }
    }

    /// <summary>Appends the text's glyph quads to <paramref name="output"/>.</summary>
    public void Build(DrawText text, List<DrawQuad> output)
    {
        var size = text.Size;
        if (!Drawable(size)) return;
        var bold = text.Bold ? TrueTypeTextMeasurer.BoldOffset(size) : 0;
        var lines = text.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var pen = line.BaselineOrigin.x;
            var baseline = line.BaselineOrigin.y;
            GlyphRef prev = default;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp < 0x20) { prev = default; continue; }
                var g = Chain.Resolve(text.Font, cp);
                if (g.Face is null) continue;
                if (prev.Face is not null && ReferenceEquals(prev.Face, g.Face)) pen += g.Face.Kerning(prev.Glyph, g.Glyph, size);
                var image = Atlas.Get(g.Face, g.Glyph, size);
                if (!image.IsEmpty) Emit(output, text, image, pen, baseline, bold);
                pen += g.Face.Advance(g.Glyph, size) + bold;
                prev = g;
            }
        }
    }

    /// <summary>Sizes that can be rasterised: positive, finite and no larger than an atlas page could hold.</summary>
    public static bool Drawable(float size) => float.IsFinite(size) && size > 0 && size <= MaxSize;

    public const float MaxSize = 800;

    private static void Emit(List<DrawQuad> output, DrawText text, in GlyphImage image, float pen, float baseline, float bold)
    {
        var f = text.Size / image.RasterSize;
        var x0 = pen + image.Left * f;
        var y0 = baseline + image.Bottom * f;
        if (f == 1)
        {
            // whole pixels keep small text sharp
            x0 = MathF.Round(x0);
            y0 = MathF.Round(y0);
        }
        var x1 = x0 + image.Width * f;
        var y1 = y0 + image.Height * f;
        var quad = DrawQuad.Axis(Rect.MinMaxRect(x0, y0, x1, y1), text.Color, image.Page, image.Uv, text.Clip);
        if (text.Italic)
        {
            quad.P0.x += (y0 - baseline) * ItalicSlant;
            quad.P3.x += (y0 - baseline) * ItalicSlant;
            quad.P1.x += (y1 - baseline) * ItalicSlant;
            quad.P2.x += (y1 - baseline) * ItalicSlant;
        }
        output.Add(quad);
        if (bold <= 0) return;
        quad.P0.x += bold; quad.P1.x += bold; quad.P2.x += bold; quad.P3.x += bold;
        output.Add(quad);
    }
}
