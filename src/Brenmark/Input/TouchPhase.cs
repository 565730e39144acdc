/*
 * Stages of a touch; InputState.BeginFrame drops Ended and Canceled ones and turns the rest
 * Stationary.
 */
namespace Brenmark;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
