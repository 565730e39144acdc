/*
 * Selects how a parked routine is queued and tested for readiness.
 */
namespace Brenmark.Routines;

internal enum WaitKind
{
    Running,
    NextFrame,
    ScaledTime,
    RealTime,
    Until,
    While,
    Operation,
    Routine,
    EndOfFrame,
    FixedStep,
}
