using Brenmark.Routines;

namespace Brenmark.Scenes;

/// <summary>
/// What the objects of a scene need of the engine that runs it: behaviours join its frame work as they
/// wake and leave it at teardown, and routines, delayed calls and destruction are scheduled there.
/// </summary>
internal interface ISceneHost
{
    Scene Scene { get; }

    RoutineScheduler Routines { get; }

    InvokeScheduler Invokes { get; }

    void Register(Behaviour behaviour);

    void QueueStart(Behaviour behaviour);

    /// <summary>A behaviour is torn down: its routines and calls end with it.</summary>
    void Forget(Behaviour behaviour);

    void ScheduleDestroy(EngineObject obj, float delay);
}
