using Brenmark.Mathematics;

namespace Brenmark.Tweening;

/// <summary>What a property tween changes.</summary>
public enum TweenProperty
{
    /// <summary>A UI element's anchored position, or a scene object's local position.</summary>
    Move,

    /// <summary>The local scale.</summary>
    Scale,

    /// <summary>The alpha of the graphics.</summary>
    Fade,

    /// <summary>The whole colour of the graphics.</summary>
    Color,
}
