using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Clips the children to the shape of the graphic on the same object: to its rectangle, and to the
/// sprite's coverage when the graphic shows one. The graphic itself is drawn only with <see cref="ShowMaskGraphic"/>.
/// </summary>
public sealed class Mask : UIBehaviour
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => SceneVersion.Set(ref _showMaskGraphic, value);
    }

    [TemplateIgnore]
    public Graphic? Graphic => GetComponent<Graphic>();

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;
}
