using Brenmark.Logging;
using Brenmark.Lua.Native;
using Brenmark.Timing;

namespace Brenmark.Lua.Frames;

/// <summary>
/// Drives the scripts' per-frame events (<c>Frame.Update</c>, <c>Frame.LateUpdate</c>, <c>Frame.FixedUpdate</c>,
/// listened to with <c>:Add(fn[, self])</c>) and their tasks (<c>Task.Start</c>, <c>Task.Wait(seconds)</c>,
/// <c>Task.Step()</c>, <c>Task.WaitFixed()</c>, <c>Task.WaitEndOfFrame()</c>, <c>Task.Stop</c>, <c>Task.Wrap</c>).
/// Time comes only from the deltas passed in, so a test drives it without sleeping. A failing
/// listener or task is logged and the rest carry on. Every step also drains dropped references.
/// </summary>
public sealed class ScriptFrameDriver : IFrameSteps
{
    private readonly LuaState _state;
    private readonly ScriptFunction _update;
    private readonly ScriptFunction _lateUpdate;
    private readonly ScriptFunction _fixedUpdate;
    private readonly ScriptFunction _endOfFrame;
    private readonly ScriptFunction _count;

    internal ScriptFrameDriver(LuaState state)
    {
        _state = state;
        using var logError = state.CreateFunction((Action<string>)(message => Log.Error(message)));
        state.LoadChunk(PreludeSource.Read("frames"), "=[host frames]");
        logError.Push(state.Handle);
        state.CallProtected(1, 5);
        var l = state.Handle;
        var top = LuaApi.lua_gettop(l);
        _update = new ScriptFunction(state, state.Reference(top - 4));
        _lateUpdate = new ScriptFunction(state, state.Reference(top - 3));
        _fixedUpdate = new ScriptFunction(state, state.Reference(top - 2));
        _endOfFrame = new ScriptFunction(state, state.Reference(top - 1));
        _count = new ScriptFunction(state, state.Reference(top));
        LuaApi.lua_settop(l, top - 5);
    }

    /// <summary>Tasks that have not finished or been stopped.</summary>
    public int RunningTasks => _state.IsClosed ? 0 : (int)_count.Invoke<int, double>(0);

    public void Update(double deltaTime)
    {
        if (!_state.IsClosed) _state.Jit.Check();
        Step(_update, deltaTime);
    }

    public void LateUpdate() => Step(_lateUpdate, 0);

    public void FixedUpdate(double fixedDeltaTime) => Step(_fixedUpdate, fixedDeltaTime);

    public void EndOfFrame() => Step(_endOfFrame, 0);

    private void Step(ScriptFunction step, double delta)
    {
        if (_state.IsClosed) return;
        try
        {
            step.Invoke<double, object?>(delta);
        }
        catch (ScriptException e)
        {
            Log.Error("frame step failed: " + e.Message);
        }
    }
}
