using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Scenes;

namespace Brenmark.Tweening;

/// <summary>
/// Something that changes over time once started: a property of a scene object or UI element
/// (<see cref="PropertyTween"/>) or a <see cref="Sequence"/> of tweens. The factories start it at once on
/// the current engine; it then advances every frame, after LateUpdate and before UI layout, by the
/// scaled frame time. Start values are read when the delay has passed, so tweens chained in a sequence
/// each begin where the one before left off. Settings return the tween, so calls chain.
/// </summary>
public abstract class Tween
{
    private TweenCallback? _completed;
    private bool _started;

    private readonly float _duration;

    private protected Tween(float duration) => _duration = duration > 0 && float.IsFinite(duration) ? duration : 0;

    /// <summary>Seconds of one play.</summary>
    public virtual float Duration => _duration;
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Times the tween plays; -1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>When looping, every second play runs backwards.</summary>
    public bool Yoyo { get; private set; }

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True from the start until it completes or is killed.</summary>
    public bool IsPlaying => !IsDone && !IsKilled;

    /// <summary>True once it ran to its end (the completion callback has been called).</summary>
    public bool IsDone { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>The sequence this tween plays in, or null for a tween that plays on its own.</summary>
    public Sequence? Sequence { get; internal set; }

    /// <summary>Delay, then every loop; infinite for endless loops.</summary>
    public float TotalTime => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        EnsureNotStarted();
        Delay = seconds > 0 && float.IsFinite(seconds) ? seconds : 0;
        return this;
    }

    /// <param name="count">Times to play (at least 1), or -1 to repeat until killed.</param>
    /// <param name="yoyo">Every second play runs backwards.</param>
    public virtual Tween SetLoops(int count, bool yoyo = false)
    {
        EnsureNotStarted();
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops are -1 or at least 1");
        if (count < 0 && Duration <= 0) throw new ArgumentException("an endless loop needs a duration", nameof(count));
        Loops = count;
        Yoyo = yoyo;
        return this;
    }

    /// <summary>
    /// Sets what runs once when the tween reaches its end (not when it is killed), replacing an earlier one:
    /// a delegate without parameters, a <see cref="TweenCallback"/>, or a value an adapter turns into one (the
    /// script host adds one for script functions). Null clears it.
    /// </summary>
    public Tween OnComplete(object? completed) => SetCompletion(TweenCallback.From(completed));

    /// <summary>Sets the completion callback; the tween releases the one it had, and this one once run or dropped.</summary>
    public Tween SetCompletion(TweenCallback? completed)
    {
        var old = _completed;
        _completed = completed;
        if (old is not null && !ReferenceEquals(old, completed)) old.Release();
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        OnKilled();
        DropCallback();
    }

    /// <summary>Jumps to the end value at once and completes (an endless loop ends where its current play ends).</summary>
    public void Complete()
    {
        if (!IsPlaying) return;
        Goto(Loops < 0 ? Delay + Duration * (MathF.Floor((Elapsed - Delay) / Duration) + 1) : TotalTime, force: true);
    }

    /// <summary>Advances by one frame's time; true once the tween no longer plays.</summary>
    internal bool Advance(float delta)
    {
        if (!IsPlaying) return true;
        Goto(Elapsed + delta, force: false);
        return !IsPlaying;
    }

    /// <summary>Moves to a time since the tween began; completes when that is past the end.</summary>
    internal void Goto(float time, bool force)
    {
        if (!IsPlaying) return;
        Elapsed = time;
        if (time < Delay && !force) return;
        if (!_started)
        {
            if (TargetGone)
            {
                Kill();
                return;
            }
            _started = true;
            Begin();
        }
        else if (TargetGone)
        {
            Kill();
            return;
        }
        var local = MathF.Max(0, time - Delay);
        var finished = force || Loops > 0 && local >= Duration * Loops;
        Seek(finished && Loops > 0 ? Duration * Loops : local);
        if (finished) Finish();
    }

    /// <summary>Shows the state at a time past the delay (looping handled by property tweens).</summary>
    private protected abstract void Seek(float local);

    /// <summary>Reads the start values (the delay has just passed).</summary>
    private protected abstract void Begin();

    /// <summary>True when what the tween changes was destroyed: the tween is then killed.</summary>
    private protected abstract bool TargetGone { get; }

    private protected virtual void OnKilled() { }

    private void Finish()
    {
        IsDone = true;
        var callback = _completed;
        _completed = null;
        if (callback is null) return;
        try { callback.Invoke(); }
        catch (Exception e) { Log.Error("Tween completion error: " + e.Message); }
        finally { callback.Release(); }
    }

    private void DropCallback()
    {
        var callback = _completed;
        _completed = null;
        callback?.Release();
    }

    private void EnsureNotStarted()
    {
        if (_started) throw new InvalidOperationException("the tween has already started");
    }

    // Factories: each starts a tween on the current engine.

    /// <summary>Moves a UI element's anchored position (x, y) or a scene object's local position to <paramref name="to"/>.</summary>
    public static Tween MoveTo(EngineObject target, Vector3 to, float duration) =>
        TweenRunner.Start(new PropertyTween(TweenTarget.Of(target), TweenProperty.Move, new Vector4(to.x, to.y, to.z, 0), duration));

    /// <summary>Scales the local scale of a scene object or UI element to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(EngineObject target, Vector3 to, float duration) =>
        TweenRunner.Start(new PropertyTween(TweenTarget.Of(target), TweenProperty.Scale, new Vector4(to.x, to.y, to.z, 0), duration));

    /// <summary>Fades the alpha of a graphic, or of every graphic under a scene object, to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(EngineObject target, float alpha, float duration) =>
        TweenRunner.Start(new PropertyTween(TweenTarget.Of(target), TweenProperty.Fade, new Vector4(0, 0, 0, alpha), duration));

    /// <summary>Changes the colour (alpha included) of a graphic, or of every graphic under a scene object.</summary>
    public static Tween ColorTo(EngineObject target, Color to, float duration) =>
        TweenRunner.Start(new PropertyTween(TweenTarget.Of(target), TweenProperty.Color, new Vector4(to.r, to.g, to.b, to.a), duration));

    /// <summary>An empty sequence, started; append tweens to it in the same frame.</summary>
    public static Sequence NewSequence() => TweenRunner.Start(new Sequence());

    /// <summary>Kills every tween that plays on its own on the target (or below it); with <paramref name="complete"/> they finish first.</summary>
    public static int KillAll(EngineObject target, bool complete = false) => TweenRunner.Current.KillOf(target, complete);

    /// <summary>Tweens playing on their own on the current engine (sequences count once).</summary>
    public static int PlayingCount => TweenRunner.Current.Count;

    internal virtual bool Affects(EngineObject target) => false;
}
