using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>A graphic that the masks above it clip (all of ours, unless <see cref="Maskable"/> is turned off).</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set => SceneVersion.Set(ref _maskable, value);
    }
}
