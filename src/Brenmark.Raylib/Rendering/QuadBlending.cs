using Brenmark.Platform;

namespace Brenmark.Raylib.Rendering;

/// <summary>What a batch draws onto, which decides how its quads are blended.</summary>
public enum QuadBlending
{
    /// <summary>The screen: ordinary pictures blend by their alpha.</summary>
    Screen,

    /// <summary>
    /// An off-screen picture that is shown later (a render target, a mask layer): it is kept premultiplied,
    /// so what is see-through in it stays as light as it would be drawn directly.
    /// </summary>
    Layer,

    /// <summary>The caller has set the blend itself and the batcher leaves it alone.</summary>
    Fixed,
}
