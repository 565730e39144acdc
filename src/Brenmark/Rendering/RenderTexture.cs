using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Brenmark.Rendering;

/// <summary>
/// A texture the backend draws into. Whatever is in <see cref="Contents"/> (in the target's own pixels,
/// origin bottom-left) is drawn into it every frame in which the frame shows it, before the frame itself,
/// so a <see cref="UI.RawImage"/> or any quad can show it like a picture. Its <see cref="Texture2D.Pixels"/>
/// stay blank: the picture lives on the backend's side.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, TextureFormat format = TextureFormat.RGBA32)
        : base(width, height, format)
    {
    }

    /// <summary>What is drawn into the target each frame; its owner fills and clears it.</summary>
    public DrawList Contents { get; } = new();

    /// <summary>The colour the target starts each frame with (RGB24 targets stay opaque).</summary>
    public Color ClearColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>The clear colour as drawn: an RGB24 target has no transparency.</summary>
    public Color EffectiveClearColor => Format == TextureFormat.RGB24 ? ClearColor with { a = 1 } : ClearColor;

    /// <summary>
    /// The live render textures a draw list shows, directly or through other targets' contents, in the
    /// order they must be drawn (a target after every target it shows). A target that shows itself,
    /// directly or round a loop, is listed once and its loop is not followed.
    /// </summary>
    public static void CollectTargets(DrawList list, List<RenderTexture> order)
    {
        // most frames show no target: nothing is allocated until one turns up
        HashSet<RenderTexture>? seen = null;
        Visit(list, order, ref seen);
    }

    private static void Visit(DrawList list, List<RenderTexture> order, ref HashSet<RenderTexture>? seen)
    {
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Quad.Texture is not RenderTexture rt || rt.IsDestroyed) continue;
            if (seen is null)
            {
                seen = new HashSet<RenderTexture>(ReferenceEqualityComparer.Instance);
                foreach (var t in order) seen.Add(t);
            }
            if (!seen.Add(rt)) continue;
            Visit(rt.Contents, order, ref seen);
            order.Add(rt);
        }
    }
}
