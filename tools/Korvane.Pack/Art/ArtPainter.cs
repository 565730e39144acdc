/*
 * Paints one SpriteArt on a transparent canvas and returns it as PNG bytes. Paint picks the
 * drawing method by the art's Draw name; the methods take their colours through Color, which
 * supplies a default where the list is too short, while Parse turns unreadable colour text into a
 * PackException. Board lays its grid over Wood, and Wood and Stone blend their shades with Mix.
 * Sizes follow from the picture's width and height, and y grows downwards.
 */
using Korvane.Pack.Packing;
using SkiaSharp;

namespace Korvane.Pack.Art;

/// <summary>
/// Draws the sample's pictures from their few inputs and encodes them as PNG. Drawing is deterministic,
/// so unchanged inputs give the same bytes.
/// </summary>
public static class ArtPainter
{
    /// <summary>
    /// Keep this list in step with the switch in Paint. That switch has no default, so a name added
    /// only here would pass CanDraw and give an empty, transparent picture.
    /// </summary>
    private static readonly string[] s_drawings = ["board", "stone", "panel", "gradient", "fill", "icon", "wood", "disc"];

    public static bool CanDraw(string draw) => s_drawings.Contains(draw);

    public static byte[] Paint(SpriteArt art)
    {
        var info = new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info) ?? throw new PackException($"cannot draw \"{art.Name}\"");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        switch (art.Draw)
        {
            case "board": Board(canvas, art); break;
            case "stone": Stone(canvas, art); break;
            case "panel": Panel(canvas, art); break;
            case "gradient": Gradient(canvas, art, new SKRect(0, 0, art.Width, art.Height)); break;
            // Clear replaces the pixels instead of blending, so a translucent colour keeps its
            // alpha.
            case "fill": canvas.Clear(Color(art, 0, "#FFFFFF")); break;
            case "icon": Icon(canvas, art); break;
            case "wood": Wood(canvas, art, new SKRect(0, 0, art.Width, art.Height)); break;
            case "disc": Disc(canvas, art); break;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The fallback serves only an index past the end of the list; an entry that is present but
    /// unreadable throws.
    /// </summary>
    private static SKColor Color(SpriteArt art, int i, string fallback) =>
        Parse(i < art.Colors.Length ? art.Colors[i] : fallback, art.Name);

    private static SKColor Parse(string text, string name) =>
        SKColor.TryParse(text, out var c) ? c : throw new PackException($"sprite \"{name}\": \"{text}\" is not a colour");

    private static void Gradient(SKCanvas canvas, SpriteArt art, SKRect rect)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The second colour defaults to the first, so one colour gives a flat area and none gives
        // white.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom),
            [Color(art, 0, "#FFFFFF"), Color(art, 1, art.Colors.FirstOrDefault() ?? "#FFFFFF")], SKShaderTileMode.Clamp);
        canvas.DrawRect(rect, paint);
    }

    private static void Board(SKCanvas canvas, SpriteArt art)
    {
        var w = art.Width;
        var h = art.Height;
        Wood(canvas, art, new SKRect(0, 0, w, h));
        // At least two lines, because the step is divided by n - 1.
        var n = Math.Max(2, art.Lines);
        // Margin and step come out equal: 19 lines on 800 pixels give a margin of 800 / 20 = 40
        // and a step of 720 / 18 = 40. The shorter side is used for both axes, so the cells stay
        // square.
        var margin = Math.Min(w, h) / (n + 1f);
        var step = (Math.Min(w, h) - 2 * margin) / (n - 1);
        using var ink = new SKPaint { IsAntialias = true, Color = Parse(art.Ink ?? "#2B1D0E", art.Name), StrokeWidth = Math.Max(1, step / 24f), Style = SKPaintStyle.Stroke };
        for (var i = 0; i < n; i++)
        {
            var p = margin + i * step;
            // The outermost lines are heavier: at a step of 40 they are about 2.9 wide and the
            // inner ones about 1.7.
            ink.StrokeWidth = Math.Max(1, step / (i == 0 || i == n - 1 ? 14f : 24f));
            canvas.DrawLine(margin, p, margin + (n - 1) * step, p, ink);
            canvas.DrawLine(p, margin, p, margin + (n - 1) * step, ink);
        }
        ink.Style = SKPaintStyle.Fill;
        foreach (var (sx, sy) in StarPoints(n))
            canvas.DrawCircle(margin + sx * step, margin + sy * step, Math.Max(2, step * 0.12f), ink);
    }

    /// <summary>
    /// Wood of a board cut along the grain: the two colours as the wood's light and dark, long streaks
    /// that wander a little (made from a fixed seed, so the picture is the same at every pack), a few
    /// darker growth lines and a faint lengthwise sheen.
    /// </summary>
    private static void Wood(SKCanvas canvas, SpriteArt art, SKRect rect)
    {
        var light = Color(art, 0, "#E8C07D");
        var dark = Color(art, 1, "#CF9F5E");
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
                [light, Mix(light, dark, 0.5f), light], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            canvas.DrawRect(rect, fill);
        }
        // The picture depends on the order and number of draws from this generator; one more or
        // one fewer call changes every streak after it.
        var random = new Random(7);
        using var streak = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        // About one streak per 5 pixels of height, so 800 gives 160. Below a height of 5 the count
        // is 0 and the loop, with its division by lines, does not run.
        var lines = (int)(rect.Height / 5);
        for (var i = 0; i < lines; i++)
        {
            // Streak i falls at random inside its own band, which spreads them evenly: with 160 on
            // 800 pixels, streak 2 starts between 10 and 15.
            var y0 = rect.Top + rect.Height * (i + (float)random.NextDouble()) / lines;
            // About one streak in nine is a growth line, 1.6 to 3.2 wide at alpha 70; the others
            // are 0.6 to 2 wide at alpha 22 to 55.
            var growth = random.Next(9) == 0;
            streak.StrokeWidth = growth ? 1.6f + (float)random.NextDouble() * 1.6f : 0.6f + (float)random.NextDouble() * 1.4f;
            streak.Color = (growth ? Mix(dark, SKColors.SaddleBrown, 0.35f) : dark).WithAlpha((byte)(growth ? 70 : 22 + random.Next(34)));
            var amplitude = 1.5f + (float)random.NextDouble() * 3.5f;
            var wave = 0.6f + (float)random.NextDouble() * 1.4f;
            var phase = (float)random.NextDouble() * MathF.Tau;
            var points = new List<SKPoint>();
            // Runs up to one step past the right edge so the streak does not stop short: for a
            // width of 100 the last point is at 104, not 96.
            for (var x = rect.Left; x <= rect.Right + 8; x += 8)
            {
                var t = (x - rect.Left) / rect.Width;
                // The first wave makes 0.6 to 2 turns across the width. The second is shifted by
                // i, so neighbouring streaks differ. Together they move a point at most 7.5 pixels
                // from y0.
                points.Add(new SKPoint(x, y0 + amplitude * MathF.Sin(phase + t * MathF.Tau * wave) + 2.5f * MathF.Sin(t * 9.1f + i)));
            }
            canvas.DrawPoints(SKPointMode.Polygon, points.ToArray(), streak);
        }
        using var sheen = new SKPaint { IsAntialias = true };
        sheen.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom),
            [SKColors.White.WithAlpha(28), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(18)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(rect, sheen);
    }

    /// <summary>
    /// Blends each channel in a straight line: t = 0 gives a and 1 gives b. Keep t in that range so
    /// the results fit a byte; the cast drops the fraction, so halfway from 255 to 0 is 127.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>A plain round mark that fills its box (a star point).</summary>
    private static void Disc(SKCanvas canvas, SpriteArt art)
    {
        var r = Math.Min(art.Width, art.Height) / 2f;
        using var paint = new SKPaint { IsAntialias = true, Color = Color(art, 0, "#2B1D0E") };
        // Half a pixel short of the box, which leaves room for the smoothed edge.
        canvas.DrawCircle(art.Width / 2f, art.Height / 2f, r - 0.5f, paint);
    }

    private static IEnumerable<(int, int)> StarPoints(int n)
    {
        if (n < 9) yield break;
        var edge = n >= 13 ? 3 : 2;
        // Indexes count from 0. For 19 lines this is 3, 9 and 15, giving nine points; an even
        // count has no middle line, so 14 gives 3 and 10 and four points.
        int[] at = n % 2 == 1 ? [edge, n / 2, n - 1 - edge] : [edge, n - 1 - edge];
        // For 9 lines the indexes are 2, 4 and 6. The filter keeps a pair when both or neither are
        // the middle, leaving (2,2), (2,6), (6,2), (6,6) and (4,4).
        foreach (var x in at)
            foreach (var y in at)
                // below 13 lines: the four corners' points and the centre, as such boards have them
                if (n >= 13 || (x == n / 2) == (y == n / 2)) yield return (x, y);
    }

    /// <summary>The part of a stone picture's side the stone itself takes (its rim blends into the rest, where the shadow falls).</summary>
    public const float StoneShare = 0.965f;

    /// <summary>
    /// A stone seen from above: a soft shadow below and to the right, the body lit from the top left
    /// (the two colours are its light and its shade), a thin darker rim, and on a "shell" stone the faint
    /// curved bands of a clamshell stone.
    /// </summary>
    private static void Stone(SKCanvas canvas, SpriteArt art)
    {
        var side = Math.Min(art.Width, art.Height);
        // A side of 200 gives a radius of 96.5, which leaves 3.5 pixels around the stone for the
        // shadow.
        var r = side / 2f * StoneShare;
        var c = new SKPoint(art.Width / 2f, art.Height / 2f);   // on the point itself; only the shadow is offset
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80) })
        {
            // Drawn before the body, which then covers all but the fringe at the lower right. A
            // side of 200 shifts it 4.4 right and 5.2 down.
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, side * 0.018f));
            canvas.DrawCircle(c.X + side * 0.022f, c.Y + side * 0.026f, r * 0.99f, shadow);
        }
        var light = Color(art, 0, "#FFFFFF");
        var shade = Color(art, 1, "#000000");
        using (var body = new SKPaint { IsAntialias = true })
        {
            // The light's centre lies about 0.52 r from the middle, so the farthest rim point is
            // about 1.52 r away. A gradient radius of 1.55 r therefore reaches almost full shade
            // just there.
            body.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.35f, c.Y - r * 0.38f), r * 1.55f,
                [light, Mix(light, shade, 0.55f), shade], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            canvas.DrawCircle(c, r, body);
        }
        if (art.Glyph == "shell")
        {
            canvas.Save();
            // A square of side 2r with corner radius r is a circle, so the bands are cut at the
            // stone's edge. The Restore below lifts the clip before the shine and rim are drawn.
            using var clip = new SKRoundRect(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), r, r);
            canvas.ClipRoundRect(clip, SKClipOperation.Intersect, true);
            using var band = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(0.6f, side / 90f), Color = Mix(shade, SKColors.Gray, 0.3f).WithAlpha(38) };
            // the bands bend around a point beyond the stone's lower edge, as on a cut shell
            var origin = new SKPoint(c.X + r * 0.25f, c.Y + r * 2.4f);
            for (var k = 0; k < 11; k++)
            {
                // Radii run from 1.55 r to 3.15 r. The stone lies between about 1.41 r and 3.41 r
                // from the origin, so all eleven bands cross it.
                var radius = r * (1.55f + k * 0.16f);
                canvas.DrawCircle(origin, radius, band);
            }
            canvas.Restore();
        }
        using (var shine = new SKPaint { IsAntialias = true })
        {
            // The shine is fully transparent from 0.45 r outwards, so drawing the whole circle
            // adds only a spot at the upper left.
            shine.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.4f, c.Y - r * 0.45f), r * 0.45f,
                [SKColors.White.WithAlpha(art.Glyph == "shell" ? (byte)90 : (byte)70), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(c, r, shine);
        }
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(0.75f, side / 80f), Color = shade.WithAlpha(120) };
        // A stroke lies half on each side of its path; pulling the path in by half the width puts
        // the rim's outer edge on the stone's edge.
        canvas.DrawCircle(c, r - rim.StrokeWidth / 2, rim);
    }

    private static void Panel(SKCanvas canvas, SpriteArt art)
    {
        // Half of the 3 pixel outline falls outside its path, so an inset of 1.5 keeps it whole
        // within the picture. Without an outline the fill goes right to the edges.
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
        // The unit for the glyphs, measured from the centre: a side of 100 gives k = 20, on a disc
        // of radius 48 with strokes 10 wide.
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
                // With k = 20 the tick goes from (-20, 0) down to (-4, 16), then up to (20, -14).
                canvas.DrawLine(c.X - k, c.Y, c.X - k * 0.2f, c.Y + k * 0.8f, ink);
                canvas.DrawLine(c.X - k * 0.2f, c.Y + k * 0.8f, c.X + k, c.Y - k * 0.7f, ink);
                break;
            case "settings":
                canvas.DrawCircle(c, k * 0.8f, ink);
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart, from 1.2 k to 1.6 k; they start outside the
                    // ring's path at 0.8 k.
                    var a = i * MathF.PI / 4;
                    canvas.DrawLine(c.X + MathF.Cos(a) * k * 1.2f, c.Y + MathF.Sin(a) * k * 1.2f, c.X + MathF.Cos(a) * k * 1.6f, c.Y + MathF.Sin(a) * k * 1.6f, ink);
                }
                break;
            case "user":
                canvas.DrawCircle(c.X, c.Y - k * 0.6f, k * 0.6f, ink);
                // Angles run clockwise from the right, so 180 degrees starting at 180 trace the
                // oval's upper half: shoulders below the head.
                canvas.DrawArc(new SKRect(c.X - k * 1.2f, c.Y + k * 0.3f, c.X + k * 1.2f, c.Y + k * 2.2f), 180, 180, false, ink);
                break;
            default:
                // CanDraw checks only the drawing's name, so an unknown or missing glyph comes to
                // light here, when the icon is painted.
                throw new PackException($"sprite \"{art.Name}\": unknown glyph \"{art.Glyph}\"");
        }
    }
}
