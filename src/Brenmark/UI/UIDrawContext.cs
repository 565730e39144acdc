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

    /// <summary>Scratch list reused for every graphic's quads.</summary>
    internal List<GeometryQuad> Quads { get; } = new(16);
}
