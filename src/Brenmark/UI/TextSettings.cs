using Brenmark.Assets;
using Brenmark.Rendering;

namespace Brenmark.UI;

/// <summary>Everything text layout needs to know about a text, apart from the characters.</summary>
public readonly record struct TextSettings(
    Font? Font,
    float Size,
    bool Bold,
    bool Italic,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing);
