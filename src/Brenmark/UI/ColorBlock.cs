using Brenmark.Mathematics;

namespace Brenmark.UI;

/// <summary>The tints of a selectable control in each of its states.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.white;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1;
    /// <summary>Seconds of unscaled time a change of state takes to fade to the new tint; 0 or less switches at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public ColorBlock Clone() => (ColorBlock)MemberwiseClone();
}
