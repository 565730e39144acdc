using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Loop;

public sealed partial class Engine
{
    private double _lastFrameStart;
    private const int MaxFixedStepsPerFrame = 8;

    /// <summary>Runs frames until quit (the desktop main loop).</summary>
    public void Run()
    {
        while (!HasQuit) RunFrame();
    }

    /// <summary>Runs up to <paramref name="count"/> frames (fewer when the application quits).</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !HasQuit; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            RunFrame();
        }
        return condition();
    }

    /// <summary>One iteration of the frame loop.</summary>
    public void RunFrame()
    {
        if (HasQuit) return;
        BecomeCurrent();
        if (!ReferenceEquals(s_started.Value, this)) s_started.Value = this;
        if (!IsStarted) StartUp();
        InFrame = true;
        try { RunFrameSteps(); }
        finally { InFrame = false; }
    }

    private void RunFrameSteps() => RunFrameSteps(modal: false, nested: false);

    /// <param name="modal">a frame of a modal wait: input is dropped, no UI events, no quitting here</param>
    /// <param name="nested">it runs inside another frame, which tears down what is destroyed</param>
    private void RunFrameSteps(bool modal, bool nested)
    {
        if (!modal && !ApplicationState.IsFocused && !ApplicationState.RunInBackground)
        {
            RunSuspendedFrame();
            return;
        }
        var t = TimeState;
        var frameStart = Clock.Now;
        var rawDelta = t.FrameCount == 0 ? 0 : frameStart - _lastFrameStart;
        _lastFrameStart = frameStart;
        var delta = Math.Min(rawDelta, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)delta;
        t.UnscaledTime += delta;
        t.DeltaTime = (float)(delta * t.TimeScale);
        t.Time += delta * t.TimeScale;

        // 1. platform events, input, posts, UI events
        InputState.BeginFrame();
        try { Backend.PollEvents(this); }
        catch (Exception ex) { Log.Error($"Backend PollEvents error: {ex}"); }
        if (modal) InputState.BeginFrame(); // input meant for the dialog: nothing sees it as pressed
        var (w, h) = Backend.ScreenSize;
        ScreenState.SetSize(w, h);
        Posts.Drain();
        if (!modal) RunStages(FrameStep.Events);

        // 2. fixed steps
        if (Enter(FramePart.Fixed))
        {
            try { RunFixedSteps(); }
            finally { Leave(FramePart.Fixed); }
        }

        // 3. Start, then Update
        if (Enter(FramePart.Starts))
        {
            try { RunStarts(); }
            finally { Leave(FramePart.Starts); }
        }
        RunUpdates();

        // 4. routines and delayed calls
        if (Enter(FramePart.Routines))
        {
            try
            {
                Routines.ResumeFrameWaiters();
                Invokes.Fire();
            }
            finally { Leave(FramePart.Routines); }
        }

        // 5. LateUpdate, UI layout
        RunLateUpdates();
        RunStages(FrameStep.Layout);

        // 6. rendering
        DrawList.Clear();
        RunStages(FrameStep.Render);
        try
        {
            Backend.Render(DrawList);
            Backend.Present();
        }
        catch (Exception ex) { Log.Error($"Backend Render error: {ex}"); }

        // 7. end of frame
        if (Enter(FramePart.EndOfFrame))
        {
            try { Routines.ResumeEndOfFrame(); }
            finally { Leave(FramePart.EndOfFrame); }
        }

        // 8. teardown, quit, pacing
        if (!nested)
        {
            Destroyer.Flush();
            CompactBehaviours();
        }
        if (QuitRequested && !modal)
        {
            RunQuitSequence();
            return;
        }
        var target = t.TargetFrameRate;
        // a modal wait paces itself even where the loop runs unpaced, so that it does not spin a core
        var interval = target > 0 ? 1.0 / target : modal ? 1.0 / 60 : 0;
        Clock.EndFrame(frameStart, interval);
    }

    /// <summary>
    /// Unfocused without running in the background: only events are polled (to notice focus coming back
    /// or a close request); no time passes for the scene and nothing updates.
    /// </summary>
    private void RunSuspendedFrame()
    {
        var start = Clock.Now;
        InputState.BeginFrame();
        try { Backend.PollEvents(this); }
        catch (Exception ex) { Log.Error($"Backend PollEvents error: {ex}"); }
        if (QuitRequested)
        {
            RunQuitSequence();
            return;
        }
        var target = TimeState.TargetFrameRate;
        Clock.EndFrame(start, target > 0 ? 1.0 / target : 0.1);
    }

    private void StartUp()
    {
        IsStarted = true;
        Backend.Start(this);
        var (w, h) = Backend.ScreenSize;
        ScreenState.SetSize(w, h);
    }

    private void RunFixedSteps()
    {
        var t = TimeState;
        var dt = t.FixedDeltaTime;
        var steps = 0;
        t.InFixedStep = true;
        try
        {
            while (t.FixedTime + dt <= t.Time + 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                t.FixedTime += dt;
                steps++;
                RunFixedUpdates();
                Routines.ResumeFixed();
            }
        }
        finally { t.InFixedStep = false; }
        // Far behind (a long stall): drop the backlog instead of spiralling.
        if (t.FixedTime + dt <= t.Time) t.FixedTime = t.Time;
    }

    private void RunStages(FrameStep step)
    {
        foreach (var s in _stageSnapshot)
        {
            if (s.Step != step) continue;
            try { s.Run(this); }
            catch (Exception ex) { Log.Error($"{s.GetType().Name} {step} stage error: {ex}"); }
        }
    }

    /// <summary>OnApplicationQuit on every behaviour, then every object is destroyed (OnDestroy runs).</summary>
    private void RunQuitSequence()
    {
        if (HasQuit) return;
        ApplicationState.IsQuitting = true;
        ApplicationState.RaiseQuitting();
        var n = _all.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _all[i];
            if (b is not null && !b.IsDestroyed) b.RunApplicationQuit();
        }
        foreach (var root in Scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        Destroyer.Flush();
        CompactBehaviours();
        HasQuit = true;
    }
}
