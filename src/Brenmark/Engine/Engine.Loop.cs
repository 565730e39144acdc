namespace Brenmark;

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
        t_current = this;
        if (!ReferenceEquals(s_started.Value, this)) s_started.Value = this;
        if (!IsStarted) StartUp();
        InFrame = true;
        try { RunFrameSteps(); }
        finally { InFrame = false; }
    }

    private void RunFrameSteps()
    {
        if (!ApplicationState.IsFocused && !ApplicationState.RunInBackground)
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
        var (w, h) = Backend.ScreenSize;
        ScreenState.SetSize(w, h);
        Posts.Drain();
        RunStages(FrameStep.Events);

        // 2. fixed steps
        RunFixedSteps();

        // 3. Start, then Update
        RunStarts();
        RunUpdates();

        // 4. routines and delayed calls
        Routines.ResumeFrameWaiters();
        Invokes.Fire();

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
        Routines.ResumeEndOfFrame();

        // 8. teardown, quit, pacing
        Destroyer.Flush();
        CompactBehaviours();
        if (QuitRequested)
        {
            RunQuitSequence();
            return;
        }
        var target = t.TargetFrameRate;
        Clock.EndFrame(frameStart, target > 0 ? 1.0 / target : 0);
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
