namespace Brenmark.UI;

/// <summary>A graphic that the masks above it clip (all of ours, unless <see cref="Maskable"/> is turned off).</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}
