namespace Brenmark.Routines;

/// <summary>What owns routines and delayed calls (a behaviour): they end with it.</summary>
internal interface IRoutineOwner
{
    bool IsDestroyed { get; }

    /// <summary>Its teardown has begun: nothing more of it runs.</summary>
    bool IsTearingDown { get; }
}
