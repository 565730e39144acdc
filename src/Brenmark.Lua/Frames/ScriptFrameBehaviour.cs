using System.Collections;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Lua.Frames;

/// <summary>
/// The engine side of the scripts' frame driver: put it on a scene object and give it the state's
/// <see cref="LuaState.Frames"/>. Update, LateUpdate and FixedUpdate pass the engine's deltas on; a
/// routine of this behaviour resumes the scripts' end-of-frame waits after rendering.
/// </summary>
public sealed class ScriptFrameBehaviour : Behaviour
{
    private Routine? _endOfFrame;

    /// <summary>What the engine's frame steps drive; null stops driving.</summary>
    public IFrameSteps? Steps { get; set; }

    protected override void Start() => _endOfFrame = StartRoutine(EndOfFrameLoop());

    protected override void Update() => Steps?.Update(Time.DeltaTime);

    protected override void LateUpdate() => Steps?.LateUpdate();

    protected override void FixedUpdate() => Steps?.FixedUpdate(Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        StopRoutine(_endOfFrame);
        Steps = null;
    }

    private IEnumerator EndOfFrameLoop()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Enabled) Steps?.EndOfFrame();
        }
    }
}
