using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Brenmark.UI;

/// <summary>What a graphic draws into: the frame's draw list, the current clip and the text measurer.</summary>
public sealed class UIDrawContext
{
    public UIDrawContext(DrawList list, ITextMeasurer measurer)
    {
        List = list;
        Measurer = measurer;
    }

    public DrawList List { get; }
    public ITextMeasurer Measurer { get; }
    /// <summary>Rectangular clip in screen pixels from the masks above the element; null when none.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>World matrix of the graphic being drawn (screen pixels for screen-space canvases).</summary>
    internal System.Numerics.Matrix4x4 World { get; set; } = System.Numerics.Matrix4x4.Identity;

    /// <summary>Rectangle of the graphic being drawn, in its own space.</summary>
    internal Rect Rect { get; set; }

    /// <summary>Scratch list reused for every graphic's quads.</summary>
    internal List<GeometryQuad> Quads { get; } = new(16);
}
