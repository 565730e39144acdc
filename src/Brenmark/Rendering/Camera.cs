using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Rendering;

/// <summary>The camera that draws the UI; its background colour fills the screen behind everything.</summary>
public sealed class Camera : Behaviour
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
}
