/*
 * Checks tweens that move, scale, fade and colour scene and UI objects, alone or joined in a
 * sequence, along with delays, loops, killing and completion callbacks. TweenFixture supplies an
 * engine with a canvas and has already run the first frame, so Run(0.5f) advances exactly two
 * frames of 0.25 s. Quarter seconds are exact in floats, which is why many results are compared
 * without a tolerance. The last tests cover callback release, allocation during updates and the
 * easing curves.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Tweening;
using Brenmark.UI;

namespace Brenmark.Tests.Tweening;

/// <summary>
/// The log sinks are global and one test replaces them, so classes that touch them share a
/// collection and do not run at the same time.
/// </summary>
[Collection("Log")]
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own engine, disposed
    /// through Dispose.
    /// </summary>
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Move_runs_from_the_current_value_to_the_target_and_completes_once()
    {
        var panel = _f.Panel();
        panel.AnchoredPosition = new Vector2(10, 20);
        var done = 0;
        var tween = Tween.MoveTo(panel.SceneObject, new Vector3(110, -80, 0), 1).SetEase(Ease.Linear).OnComplete(() => done++);

        // Starting a tween changes nothing yet; values move when a frame runs.
        Assert.Equal(new Vector2(10, 20), panel.AnchoredPosition);
        _f.Run(0.5f);
        // Half of the way from (10, 20) to (110, -80) is (60, -30). On a UI object the tween
        // drives the anchored position.
        Assert.Equal(new Vector2(60, -30), panel.AnchoredPosition);
        Assert.True(tween.IsPlaying);
        _f.Run(0.5f);
        Assert.Equal(new Vector2(110, -80), panel.AnchoredPosition);
        Assert.Equal((true, false, 1), (tween.IsDone, tween.IsPlaying, done));
        // Further frames must not repeat the callback or keep the tween in the playing count.
        _f.Run(1);
        Assert.Equal(1, done);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void Scene_objects_move_and_scale_their_local_transform()
    {
        var node = new SceneObject("node");
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        Tween.MoveTo(node.Transform, new Vector3(5, 6, 7), 0.5f);
        // OutBack overshoots on its way, yet the tween must finish exactly on the target.
        Tween.ScaleTo(node, new Vector3(2, 3, 4), 0.25f).SetEase(Ease.OutBack);
        _f.Run(0.5f);
        Assert.Equal(new Vector3(5, 6, 7), node.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 4), node.Transform.LocalScale);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var panel = _f.Panel();
        var tween = Tween.ScaleTo(panel, new Vector3(2, 2, 2), 1).SetEase(Ease.Linear).SetDelay(0.5f);
        _f.Run(0.25f);
        // Changed during the delay on purpose. Halfway from 0 to 2 gives 1 below; a start value of
        // 1 read at creation would have given 1.5.
        panel.LocalScale = new Vector3(0, 0, 0);
        _f.Run(0.25f);
        Assert.Equal(Vector3.zero, panel.LocalScale);
        _f.Run(0.5f);
        Assert.Equal(new Vector3(1, 1, 1), panel.LocalScale);
        // A delay can no longer be set once the tween has begun.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1));
    }

    [Fact]
    public void Fade_takes_every_graphic_below_an_object_from_its_own_alpha()
    {
        var panel = _f.Panel();
        var a = TweenFixture.Image("a", panel, alpha: 1);
        var b = TweenFixture.Image("b", a.Transform, alpha: 0.5f);
        b.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Tween.FadeTo(panel.SceneObject, 0, 1).SetEase(Ease.Linear);
        _f.Run(0.5f);
        Assert.Equal(0.5f, a.Color.a, 3);
        Assert.Equal(0.25f, b.Color.a, 3);
        // Each graphic fades from its own alpha, so 0.5 becomes 0.25 at half time, and red, green
        // and blue stay untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), b.Color);
        _f.Run(0.5f);
        Assert.Equal((0f, 0f), (a.Color.a, b.Color.a));
    }

    [Fact]
    public void Colour_of_one_graphic_changes_and_its_children_keep_theirs()
    {
        var panel = _f.Panel();
        var a = TweenFixture.Image("a", panel);
        var child = TweenFixture.Image("child", a.Transform);
        Tween.ColorTo(a, new Color(1, 0, 0, 0.5f), 0.5f).SetEase(Ease.Linear);
        _f.Run(0.25f);
        // Halfway from white to (1, 0, 0, 0.5): green and blue fall to 0.5, alpha to 0.75.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.75f), a.Color);
        _f.Run(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), a.Color);
        Assert.Equal(Color.white, child.Color);
    }

    [Fact]
    public void Sequence_plays_its_tweens_on_one_time_line()
    {
        var panel = _f.Panel();
        var image = TweenFixture.Image("stone", panel);
        var order = new List<string>();
        // The move and the joined fade start at 0 and end at 0.5 and 0.25, the pause lasts until
        // 1.0, and the second move ends at 1.5. A joined tween adds nothing to the length unless
        // it outlasts its partner.
        var seq = Tween.NewSequence()
            .Append(Tween.MoveTo(panel, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("right")))
            .Join(Tween.FadeTo(image, 0, 0.25f).SetEase(Ease.Linear).OnComplete(() => order.Add("faded")))
            .AppendInterval(0.5f)
            .Append(Tween.MoveTo(panel, new Vector3(100, 100, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("up")));
        seq.OnComplete(() => order.Add("sequence"));
        Assert.Equal(1.5f, seq.Duration);
        // Tweens inside a sequence are not counted by themselves; the sequence counts as one.
        Assert.Equal(1, Tween.PlayingCount);

        _f.Run(0.25f);
        Assert.Equal((new Vector2(50, 0), 0f), (panel.AnchoredPosition, image.Color.a));
        _f.Run(0.75f); // the pause: the second move has not begun
        Assert.Equal(new Vector2(100, 0), panel.AnchoredPosition);
        // The start value is read when the second move begins. Had it been read while building, x
        // would be 50 here and not 100.
        _f.Run(0.25f); // the second move starts where the first ended
        Assert.Equal(new Vector2(100, 50), panel.AnchoredPosition);
        _f.Run(0.25f);
        Assert.Equal(new Vector2(100, 100), panel.AnchoredPosition);
        // Callbacks fire by end time, not by the order of building, and the sequence reports after
        // its last member.
        Assert.Equal(["faded", "right", "up", "sequence"], order);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void Sequence_refuses_what_it_cannot_play()
    {
        var panel = _f.Panel();
        var seq = Tween.NewSequence();
        var inside = Tween.FadeTo(panel, 0, 1);
        seq.Append(inside);
        // A tween belongs to one sequence at most, since two time lines would otherwise drive it.
        Assert.Throws<ArgumentException>(() => Tween.NewSequence().Append(inside));
        // An endless tween has no end after which the next one could start.
        Assert.Throws<ArgumentException>(() => seq.Append(Tween.FadeTo(panel, 0, 1).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<NotSupportedException>(() => seq.SetLoops(2));
        var begun = Tween.FadeTo(panel, 0, 1);
        // This frame starts both the loose tween and seq. Adding the first to a sequence is a bad
        // argument, while extending the running sequence is a bad state, hence the two exception
        // types.
        _f.Run(0.25f);
        Assert.Throws<ArgumentException>(() => Tween.NewSequence().Append(begun));
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tween.FadeTo(panel, 0, 1)));
        // A texture has no transform to move.
        Assert.Throws<ArgumentException>(() => Tween.MoveTo(new Texture2D(1, 1), Vector3.zero, 1));
    }

    [Fact]
    public void Kill_stops_without_completion_and_complete_jumps_to_the_end()
    {
        var panel = _f.Panel();
        var calls = new List<string>();
        var killed = Tween.MoveTo(panel, new Vector3(100, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("killed"));
        var scale = Tween.ScaleTo(panel, new Vector3(3, 3, 3), 1).OnComplete(() => calls.Add("scaled"));
        _f.Run(0.5f);
        // A plain kill freezes the value where it is, here 50 of 100, and skips the callback. With
        // complete set to true, the value jumps to the target and the callback runs.
        killed.Kill();
        scale.Kill(complete: true);
        _f.Run(1);
        Assert.Equal(new Vector2(50, 0), panel.AnchoredPosition);
        Assert.Equal(new Vector3(3, 3, 3), panel.LocalScale);
        Assert.Equal(["scaled"], calls);
        Assert.True(killed.IsKilled && !killed.IsDone);
    }

    [Fact]
    public void KillAll_ends_the_tweens_on_an_object_and_below_it_only()
    {
        var panel = _f.Panel();
        var child = TweenFixture.Image("child", panel);
        var other = _f.Panel("other");
        var mine = new[] { Tween.FadeTo(child, 0, 1), Tween.MoveTo(panel, Vector3.one, 1) };
        var seq = Tween.NewSequence().Append(Tween.ScaleTo(child.SceneObject, Vector3.zero, 1));
        var theirs = Tween.MoveTo(other, Vector3.one, 1);
        _f.Run(0.25f);
        // The three are the fade on the child, the move on the panel and the sequence, which is
        // found through the target of the tween inside it and counted once.
        Assert.Equal(3, Tween.KillAll(panel.SceneObject));
        Assert.All(mine, t => Assert.True(t.IsKilled));
        Assert.True(seq.IsKilled);
        Assert.True(theirs.IsPlaying);
        Assert.Equal(1, Tween.PlayingCount);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var panel = _f.Panel();
        var image = TweenFixture.Image("image", panel);
        var done = false;
        var fade = Tween.FadeTo(image, 0, 1).OnComplete(() => done = true);
        // Still in its delay when the target goes away, so waiting tweens are covered as well as
        // running ones.
        var waiting = Tween.MoveTo(panel, Vector3.one, 1).SetDelay(1).OnComplete(() => done = true);
        _f.Run(0.25f);
        EngineObject.Destroy(panel.SceneObject);
        // Total time reaches 2.25 s, past the planned end of both tweens, so a survivor would have
        // set done.
        _f.Run(2);
        Assert.True(fade.IsKilled && waiting.IsKilled);
        Assert.False(done);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void Loops_repeat_and_yoyo_comes_back()
    {
        var panel = _f.Panel();
        // Two loops of 0.5 s with yoyo run out and back: 100 at 0.5 s, 50 at 0.75 s, and 0 again
        // at 1 s.
        var twice = Tween.MoveTo(panel, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, yoyo: true);
        _f.Run(0.5f);
        Assert.Equal(new Vector2(100, 0), panel.AnchoredPosition);
        _f.Run(0.25f);
        Assert.Equal(new Vector2(50, 0), panel.AnchoredPosition);
        _f.Run(0.25f);
        Assert.Equal((Vector2.zero, true), (panel.AnchoredPosition, twice.IsDone));

        var pulse = Tween.ScaleTo(panel, new Vector3(2, 2, 2), 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        // 1.25 s is two and a half loops. Without yoyo each loop starts again at 1, so halfway
        // through the third the scale is 1.5.
        _f.Run(1.25f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), panel.LocalScale);
        Assert.True(pulse.IsPlaying);
        // Even an endless tween can be completed by hand; it then stops on its target value.
        pulse.Complete();
        Assert.Equal((new Vector3(2, 2, 2), true), (panel.LocalScale, pulse.IsDone));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.FadeTo(panel, 0, 1).SetLoops(0));
        // An endless loop of zero length is refused, as its passes would take no time.
        Assert.Throws<ArgumentException>(() => Tween.FadeTo(panel, 0, 0).SetLoops(-1));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_callback_may_start_the_next_tween()
    {
        var log = new CaptureLogSink();
        Log.SetSinks(log);
        var panel = _f.Panel();
        Tween? next = null;
        // OnComplete also accepts arguments that are not delegates, so the cast states that this
        // lambda is an Action.
        Tween.FadeTo(panel, 0, 0.25f).OnComplete((Action)(() => throw new InvalidOperationException("boom")));
        // Ends in the same frame as the failing tween, which shows that the exception does not
        // keep other callbacks from running.
        Tween.MoveTo(panel, new Vector3(5, 0, 0), 0.25f)
            .OnComplete(() => next = Tween.MoveTo(panel, new Vector3(5, 5, 0), 0.25f).SetEase(Ease.Linear));
        _f.Run(0.25f);
        // Puts a console sink back before the checks, so that a failed check does not leave the
        // capture in place for other tests.
        Log.SetSinks(new ConsoleLogSink());
        Assert.True(log.Contains("Tween completion error: boom"));
        Assert.NotNull(next);
        _f.Run(0.25f);
        Assert.Equal(new Vector2(5, 5), panel.AnchoredPosition);
    }

    [Fact]
    public void Every_callback_is_released_once_whatever_happens_to_its_tween()
    {
        var panel = _f.Panel();
        var run = new CountingCallback();
        var killed = new CountingCallback();
        var replaced = new CountingCallback();
        var kept = new CountingCallback();
        Tween.FadeTo(panel, 0, 0.25f).SetCompletion(run);
        // Killed before any frame, so the callback is released without having been invoked.
        Tween.FadeTo(panel, 0, 1).SetCompletion(killed).Kill();
        // Setting a second callback releases the first at once or later, but exactly once and
        // without invoking it.
        Tween.FadeTo(panel, 0, 0.25f).SetCompletion(replaced).SetCompletion(kept);
        _f.Run(0.5f);
        Assert.Equal((1, 1), (run.Invoked, run.Released));
        Assert.Equal((0, 1), (killed.Invoked, killed.Released));
        Assert.Equal((0, 1), (replaced.Invoked, replaced.Released));
        Assert.Equal((1, 1), (kept.Invoked, kept.Released));
        Assert.Throws<ArgumentException>(() => Tween.FadeTo(panel, 0, 1).OnComplete("not callable"));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var panel = _f.Panel();
        var image = TweenFixture.Image("image", panel);
        Tween.MoveTo(panel, new Vector3(100, 0, 0), 10).SetLoops(-1, yoyo: true);
        Tween.ScaleTo(panel, new Vector3(2, 2, 2), 10);
        Tween.FadeTo(panel, 0, 10);
        Tween.ColorTo(image, Color.red, 10);
        Tween.NewSequence().Append(Tween.MoveTo(image, Vector3.one, 5)).Append(Tween.ScaleTo(image, Vector3.zero, 5));
        var runner = TweenRunner.For(_f.Engine);
        // Runs once before measuring, so that whatever the tweens allocate on their first update
        // is not counted.
        runner.Run(_f.Engine);
        // The counter covers only the current thread, so allocations made elsewhere in the process
        // do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) runner.Run(_f.Engine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The middle values follow from the curves: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.25,
    /// InOutQuad at 0.25 is 2 · 0.25² = 0.125, and InSine is 1 - cos 45° ≈ 0.29289. The Back curves
    /// leave the range 0 to 1, and the two halves mirror each other: 1 - (-0.0877) = 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76563f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    public void Easings_start_at_0_end_at_1_and_shape_the_middle(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // Input past the end is held at the final value.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Counts invocation and release separately, because a killed or replaced callback must be
    /// released without being invoked.
    /// </summary>
    private sealed class CountingCallback : TweenCallback
    {
        public int Invoked { get; private set; }
        public int Released { get; private set; }

        public override void Invoke() => Invoked++;

        public override void Release() => Released++;
    }
}
