using Brenmark.Assets;
using Brenmark.Rendering;

namespace Brenmark.Raylib.Text;

/// <summary>
/// Text metrics from the same faces the renderer draws with, so what the UI lays out is what appears.
/// Bold is drawn by doubling the glyph a little to the right, which widens each advance by that much.
/// </summary>
public sealed class TrueTypeTextMeasurer(FontChain chain) : ITextMeasurer
{
    public FontChain Chain { get; } = chain;

    public static float BoldOffset(float size) => MathF.Max(1, size / 24);

    public float Advance(Font? font, int codePoint, float size, bool bold, bool italic)
    {
        if (codePoint < 0x20 || !float.IsFinite(size) || size <= 0) return 0;
        var g = Chain.Resolve(font, codePoint);
        if (g.Face is null) return 0;
        return g.Face.Advance(g.Glyph, size) + (bold ? BoldOffset(size) : 0);
    }

    public float Kerning(Font? font, int left, int right, float size)
    {
        if (!float.IsFinite(size) || size <= 0) return 0;
        var a = Chain.Resolve(font, left);
        var b = Chain.Resolve(font, right);
        // kerning pairs only exist within one face
        if (a.Face is null || !ReferenceEquals(a.Face, b.Face)) return 0;
        return a.Face.Kerning(a.Glyph, b.Glyph, size);
    }

    public float LineHeight(Font? font, float size) => Chain.PrimaryFace(font)?.LineHeight(size) ?? size * 1.2f;

    public float Ascent(Font? font, float size) => Chain.PrimaryFace(font)?.Ascent(size) ?? size * 0.9f;
}
