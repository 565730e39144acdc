/*
 * InputState.BeginFrame removes Ended and Canceled touches and makes the rest Stationary.
 */
namespace Brenmark.Inputs;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
