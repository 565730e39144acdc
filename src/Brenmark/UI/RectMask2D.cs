using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Clips the children to this object's rectangle; needs no graphic.</summary>
public sealed class RectMask2D : UIBehaviour
{
    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;
}
