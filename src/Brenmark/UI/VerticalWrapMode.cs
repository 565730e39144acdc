namespace Brenmark.UI;

/// <summary>Truncate drops lines that do not fit the rectangle's height; Overflow keeps them.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
