using Brenmark.Mathematics;

namespace Brenmark.UI;

/// <summary>A component that sizes or places rect transforms during the UI layout pass.</summary>
public interface ILayoutController
{
    /// <summary>Width and height this object would like, in canvas units.</summary>
    Vector2 PreferredSize { get; }
}
