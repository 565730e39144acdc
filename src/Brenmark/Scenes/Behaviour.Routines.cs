using System.Collections;
using Brenmark.Logging;
using Brenmark.Routines;

namespace Brenmark.Scenes;

public abstract partial class Behaviour
{
    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first wait, inside this call,
    /// and ends when this behaviour is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = EngineForScheduling();
        if (engine is null || IsDestroyed || TearingDown)
        {
            Log.Error($"StartRoutine: {GetType().Name} on {Name} is not in a running scene");
            return Routine.Finished(this);
        }
        return engine.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this behaviour (routines of others are left alone).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopRoutine(IEnumerator routine) => EngineForScheduling()?.Routines.Stop(this, routine);

    public void StopAllRoutines() => EngineForScheduling()?.Routines.StopAllOf(this);

    /// <summary>Calls the named parameterless method after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        var call = InvokeScheduler.Bind(this, methodName);
        if (call is not null) EngineForScheduling()?.Invokes.Schedule(this, call, methodName, time, -1);
    }

    public void Invoke(Action call, float time) => EngineForScheduling()?.Invokes.Schedule(this, call, null, time, -1);

    /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var call = InvokeScheduler.Bind(this, methodName);
        if (call is not null) EngineForScheduling()?.Invokes.Schedule(this, call, methodName, time, Math.Max(0, repeatRate));
    }

    public void InvokeRepeating(Action call, float time, float repeatRate) =>
        EngineForScheduling()?.Invokes.Schedule(this, call, null, time, Math.Max(0, repeatRate));

    /// <summary>Cancels every delayed and repeating call of this behaviour.</summary>
    public void CancelInvoke() => EngineForScheduling()?.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => EngineForScheduling()?.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => EngineForScheduling()?.Invokes.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => EngineForScheduling()?.Invokes.IsInvoking(this, methodName) ?? false;

    private ISceneHost? EngineForScheduling() => Host ?? (IsAttached ? SceneObject.Scene?.Host : null);
}
