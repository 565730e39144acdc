/*
 * Paints one sprite onto a transparent surface and returns it as PNG bytes. Paint picks the
 * drawing method by the sprite's Draw name, and that method works out its geometry from the width
 * and height, so the same drawing scales to other sizes. Colours go through Color, which supplies
 * a fallback for a missing entry, and Parse, which throws a PackException for text that is no
 * colour. ArtCatalog calls CanDraw while loading, so its sprites reach Paint with a known drawing
 * name.
 */
using SkiaSharp;

namespace Korvane.Pack;

/// <summary>
/// Draws the sample's pictures from their few inputs and encodes them as PNG. Drawing is deterministic,
/// so unchanged inputs give the same bytes.
/// </summary>
public static class ArtPainter
{
    /// <summary>
    /// Must match the cases in Paint: a name only in this list would yield an empty picture, and a
    /// name only in the switch would be refused by the catalog.
    /// </summary>
    private static readonly string[] s_drawings = ["board", "stone", "panel", "gradient", "fill", "icon"];

    public static bool CanDraw(string draw) => s_drawings.Contains(draw);

    public static byte[] Paint(SpriteArt art)
    {
        var info = new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new PackException($"cannot draw \"{art.Name}\"");
        var canvas = surface.Canvas;
        // Whatever a drawing leaves uncovered, such as the corners around a stone, stays fully
        // transparent.
        canvas.Clear(SKColors.Transparent);
        switch (art.Draw)
        {
            case "board": Board(canvas, art); break;
            case "stone": Stone(canvas, art); break;
            case "panel": Panel(canvas, art); break;
            case "gradient": Gradient(canvas, art, new SKRect(0, 0, art.Width, art.Height)); break;
            case "fill": canvas.Clear(Color(art, 0, "#FFFFFF")); break;
            case "icon": Icon(canvas, art); break;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The fallback stands in only for a missing entry; one that is present but malformed still
    /// throws in Parse.
    /// </summary>
    private static SKColor Color(SpriteArt art, int i, string fallback) =>
        Parse(i < art.Colors.Length ? art.Colors[i] : fallback, art.Name);

    private static SKColor Parse(string text, string name) =>
        SKColor.TryParse(text, out var c) ? c : throw new PackException($"sprite \"{name}\": \"{text}\" is not a colour");

    private static void Gradient(SKCanvas canvas, SpriteArt art, SKRect rect)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The second colour falls back to the first, so a single colour gives a flat area and no
        // colours give white.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom),
            [Color(art, 0, "#FFFFFF"), Color(art, 1, art.Colors.FirstOrDefault() ?? "#FFFFFF")], SKShaderTileMode.Clamp);
        canvas.DrawRect(rect, paint);
    }

    private static void Board(SKCanvas canvas, SpriteArt art)
    {
        var w = art.Width;
        var h = art.Height;
        Gradient(canvas, art, new SKRect(0, 0, w, h));
        // a few soft grain streaks so the wood does not look flat
        using (var grain = new SKPaint { IsAntialias = true, Color = Color(art, 1, "#C8965A").WithAlpha(40), StrokeWidth = 2, Style = SKPaintStyle.Stroke })
        {
            for (var i = 0; i < 24; i++)
            {
                // Centres 24 streaks in equal bands: with a height of 240 they start at 5, 15 and
                // so on to 235. The bends come from i alone, not from random numbers, which keeps
                // the output repeatable: the middle shifts by -3, 0 or 3 pixels and the right end
                // by -4 to 2.
                var y = h * (i + 0.5f) / 24f;
                canvas.DrawLine(0, y, w * 0.5f, y + (i % 3 - 1) * 3, grain);
                canvas.DrawLine(w * 0.5f, y + (i % 3 - 1) * 3, w, y + (i % 4 - 2) * 2, grain);
            }
        }
        // At least two lines, because the step below divides by n - 1.
        var n = Math.Max(2, art.Lines);
        var margin = Math.Min(w, h) / (n + 1f);
        // Comes out equal to the margin: 19 lines on 1000 pixels give a margin and a step of 50,
        // with the last line at 950. The grid uses the shorter side and starts at the top left, so
        // a board that is not square has its spare room at the right or bottom.
        var step = (Math.Min(w, h) - 2 * margin) / (n - 1);
        using var ink = new SKPaint { IsAntialias = true, Color = Parse(art.Ink ?? "#2B1D0E", art.Name), StrokeWidth = Math.Max(1, step / 24f), Style = SKPaintStyle.Stroke };
        for (var i = 0; i < n; i++)
        {
            var p = margin + i * step;
            canvas.DrawLine(margin, p, margin + (n - 1) * step, p, ink);
            canvas.DrawLine(p, margin, p, margin + (n - 1) * step, ink);
        }
        // The same paint is reused for the star points, which would be rings if it kept the stroke
        // style.
        ink.Style = SKPaintStyle.Fill;
        foreach (var (sx, sy) in StarPoints(n))
            canvas.DrawCircle(margin + sx * step, margin + sy * step, Math.Max(2, step / 8f), ink);
    }

    private static IEnumerable<(int, int)> StarPoints(int n)
    {
        if (n < 9) yield break;
        // Positions are line indexes from 0. For 19 lines they are 3, 9 and 15, giving nine
        // points; an even count has no middle line, so 10 lines use 2 and 7, giving four.
        var edge = n >= 13 ? 3 : 2;
        int[] at = n % 2 == 1 ? [edge, n / 2, n - 1 - edge] : [edge, n - 1 - edge];
        foreach (var x in at)
            foreach (var y in at)
                yield return (x, y);
    }

    private static void Stone(SKCanvas canvas, SpriteArt art)
    {
        var r = Math.Min(art.Width, art.Height) / 2f;
        var c = new SKPoint(art.Width / 2f, art.Height / 2f);
        // Drawn first so that the stone covers all but its rim. Offset and radius add up to the
        // half size: at 100 pixels the centre is at y 53 and the radius is 47, so the shadow just
        // touches the bottom edge.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60) })
            canvas.DrawCircle(c.X + r * 0.05f, c.Y + r * 0.06f, r * 0.94f, shadow);
        using var paint = new SKPaint { IsAntialias = true };
        // The light spot sits up and to the left of the centre. The far rim lies about 1.34 r from
        // it, beyond the gradient's 1.3 r, and clamping fills that sliver with the second colour.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.3f, c.Y - r * 0.3f), r * 1.3f,
            [Color(art, 0, "#FFFFFF"), Color(art, 1, "#000000")], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c.X, c.Y, r * 0.92f, paint);
    }

    private static void Panel(SKCanvas canvas, SpriteArt art)
    {
        // Half the outline's width of 3, so the stroke covers pixels 0 to 3 from the edge instead
        // of being cut in half by it.
        var inset = art.Outline is null ? 0 : 1.5f;
        var rect = new SKRect(inset, inset, art.Width - inset, art.Height - inset);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, art.Height),
            [Color(art, 0, "#FFFFFF"), Color(art, 1, art.Colors.FirstOrDefault() ?? "#FFFFFF")], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(rect, art.Radius, art.Radius, fill);
        if (art.Outline is null) return;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Parse(art.Outline, art.Name) };
        canvas.DrawRoundRect(rect, art.Radius, art.Radius, line);
    }

    private static void Icon(SKCanvas canvas, SpriteArt art)
    {
        var s = Math.Min(art.Width, art.Height);
        var c = new SKPoint(art.Width / 2f, art.Height / 2f);
        using (var disc = new SKPaint { IsAntialias = true, Color = Color(art, 0, "#4FA3F7") })
            canvas.DrawCircle(c, s * 0.48f, disc);
        using var ink = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.1f, StrokeCap = SKStrokeCap.Round,
            Color = Parse(art.Ink ?? "#FFFFFF", art.Name),
        };
        // Half the extent of the simple glyphs: a 100 pixel icon has a disc radius of 48, strokes
        // 10 wide and k = 20.
        var k = s * 0.2f;
        switch (art.Glyph)
        {
            case "close":
                canvas.DrawLine(c.X - k, c.Y - k, c.X + k, c.Y + k, ink);
                canvas.DrawLine(c.X - k, c.Y + k, c.X + k, c.Y - k, ink);
                break;
            case "back":
                canvas.DrawLine(c.X + k, c.Y, c.X - k, c.Y, ink);
                canvas.DrawLine(c.X - k, c.Y, c.X, c.Y - k, ink);
                canvas.DrawLine(c.X - k, c.Y, c.X, c.Y + k, ink);
                break;
            case "ok":
                // With k = 20 the tick runs from (-20, 0) down to (-4, 16) and up to (20, -14),
                // relative to the centre; y grows downwards.
                canvas.DrawLine(c.X - k, c.Y, c.X - k * 0.2f, c.Y + k * 0.8f, ink);
                canvas.DrawLine(c.X - k * 0.2f, c.Y + k * 0.8f, c.X + k, c.Y - k * 0.7f, ink);
                break;
            case "settings":
                canvas.DrawCircle(c, k * 0.8f, ink);
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. At k = 20 they start at radius 24, but their
                    // round caps reach back to 19 and so join the ring, whose outer edge is at 21.
                    var a = i * MathF.PI / 4;
                    canvas.DrawLine(c.X + MathF.Cos(a) * k * 1.2f, c.Y + MathF.Sin(a) * k * 1.2f, c.X + MathF.Cos(a) * k * 1.6f, c.Y + MathF.Sin(a) * k * 1.6f, ink);
                }
                break;
            case "user":
                canvas.DrawCircle(c.X, c.Y - k * 0.6f, k * 0.6f, ink);
                // A sweep of 180 degrees from 180 draws the upper half of the oval, left open at
                // the bottom, as shoulders below the head.
                canvas.DrawArc(new SKRect(c.X - k * 1.2f, c.Y + k * 0.3f, c.X + k * 1.2f, c.Y + k * 2.2f), 180, 180, false, ink);
                break;
            default:
                // The catalog does not check glyphs, so a missing or unknown one first shows up
                // here.
                throw new PackException($"sprite \"{art.Name}\": unknown glyph \"{art.Glyph}\"");
        }
    }
}
