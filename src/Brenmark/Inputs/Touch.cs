using Brenmark.Mathematics;

namespace Brenmark.Inputs;

/// <summary>One finger on the screen this frame; positions have the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);
