using Rl = Raylib_cs;

using Brenmark.Mathematics;

namespace Brenmark.Raylib.Rendering;

/// <summary>The few blend set-ups drawing needs, as GL factors.</summary>
internal static class BlendFactors
{
    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, Add = 0x8006;

    /// <summary>Ordinary drawing onto the screen.</summary>
    public static void Normal()
    {
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
    }

    /// <summary>Drawing into a transparent layer: colour ends up premultiplied, alpha is "over".</summary>
    public static void IntoLayer() => Set(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>Accumulating a mask's coverage in alpha (overlapping shapes unite).</summary>
    public static void MaskCoverage() => Set(One, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>Scaling what is drawn by the source's alpha: the mask cuts the layer.</summary>
    public static void MultiplyBySourceAlpha() => Set(Zero, SrcAlpha, Zero, SrcAlpha);

    /// <summary>Placing a premultiplied layer over what lies below.</summary>
    public static void Premultiplied() => Set(One, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>
    /// A colour as premultiplied drawing takes it: a tint over a premultiplied picture, or the clear colour
    /// of a premultiplied target. Clamped first, as the vertex colour of ordinary drawing is.
    /// </summary>
    public static Color Premultiply(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    private static void Set(int srcRgb, int dstRgb, int srcA, int dstA)
    {
        Rl.Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcA, dstA, Add, Add);
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.CustomSeparate);
    }
}
