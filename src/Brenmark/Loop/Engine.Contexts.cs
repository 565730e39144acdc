using Brenmark.Audio;
using Brenmark.Context;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Loop;

/// <summary>
/// What the engine gives the folders below it. Each of them declares the little it needs as an interface
/// of its own and finds it on <see cref="EngineContext"/>, so it never names the engine.
/// </summary>
public sealed partial class Engine : ILogContext, ITimeContext, IInputContext, ISettingsContext, IPlatformContext,
    IAudioContext, ISceneHost
{
    ILogSink[] ILogContext.LogCaptures => LogCaptures;
    void ILogContext.AddLogCapture(ILogSink sink) => AddLogCapture(sink);
    void ILogContext.RemoveLogCapture(ILogSink sink) => RemoveLogCapture(sink);

    SettingsStore? ISettingsContext.Settings
    {
        get => ApplicationState.Settings;
        set => ApplicationState.Settings = value;
    }

    void ISceneHost.Register(Behaviour behaviour) => Register(behaviour);
    void ISceneHost.QueueStart(Behaviour behaviour) => QueueStart(behaviour);
    void ISceneHost.Forget(Behaviour behaviour) => Forget(behaviour);
    RoutineScheduler ISceneHost.Routines => Routines;
    InvokeScheduler ISceneHost.Invokes => Invokes;
    void ISceneHost.ScheduleDestroy(EngineObject obj, float delay) => Destroyer.Schedule(obj, delay);
}
