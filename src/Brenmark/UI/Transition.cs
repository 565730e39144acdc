namespace Brenmark.UI;

/// <summary>How a selectable shows its state: by tinting its target graphic, or not at all.</summary>
public enum Transition
{
    None,
    ColorTint,
}
