/*
 * Runs tweens that a Lua script creates on real UI objects and checks both the final values and
 * the completion callbacks. The test binds the host table into the stage's Lua state, hands over
 * the objects as globals, lets the script start everything and then steps the engine until no
 * tween is playing. Log lines are captured throughout, because a failing callback shows up there.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Tweening;
using Brenmark.UI;
using Korvane.ScriptApi;
using Korvane.Tests.Widgets;

namespace Korvane.Tests.ScriptApi;

/// <summary>Tweens driven from a script: chained settings, a sequence and script functions as completion callbacks.</summary>
public sealed class TweenScriptTests
{
    [Fact]
    public void Scripts_tween_ui_and_get_their_completion_calls()
    {
        var log = new CaptureLogSink();
        var logScope = Log.Capture(log);
        using var stage = new WidgetStage();
        // Must come before the script runs, as its first line reads the Brenmark table.
        HostBindings.Bind(stage.Lua);
        var panel = WidgetStage.Box("panel", stage.Root, Vector2.zero, new Vector2(100, 100));
        var image = panel.AddComponent<Image>();
        stage.Lua.SetValue("panel", panel);
        stage.Lua.SetValue("image", image);
        var other = WidgetStage.Box("other", stage.Root, Vector2.zero, new Vector2(10, 10));
        stage.Lua.SetValue("other", other);
        // The move and the joined fade take the first 0.5 s; the scale then waits 0.25 s and runs
        // 0.5 s, so the sequence ends at about 1.25 s. The killed tween must not call its
        // callback, and the failing one raises its error after a 0.1 s move.
        stage.Lua.DoString("""
            local B, T = Brenmark, Brenmark.Tweening
            done = {}
            local seq = T.Tween.NewSequence()
            seq:Append(T.Tween.MoveTo(panel, B.Vector3.New(300, 0, 0), 0.5):SetEase(T.Ease.Linear))
               :Join(T.Tween.FadeTo(image, 0, 0.5):OnComplete(function() done[#done + 1] = 'faded' end))
               :Append(T.Tween.ScaleTo(panel, B.Vector3.New(2, 2, 1), 0.5):SetDelay(0.25))
            seq:OnComplete(function() done[#done + 1] = 'sequence' end)
            dropped = T.Tween.ColorTo(image, B.Color.red, 1):OnComplete(function() done[#done + 1] = 'never' end)
            dropped:Kill()
            failing = T.Tween.MoveTo(other, B.Vector3.New(1, 1, 0), 0.1):OnComplete(function() error('oops') end)
            """);
        // Stops as soon as nothing plays; 300 limits the wait in case a tween never ends.
        stage.Engine.RunUntil(() => Tween.PlayingCount == 0, 300);
        logScope.Dispose();

        Assert.Equal(new Vector2(300, 0), ((RectTransform)panel.Transform).AnchoredPosition);
        Assert.Equal(new Vector2(1, 1), ((RectTransform)other.Transform).AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.Transform.LocalScale);
        Assert.Equal(0f, image.Color.a);
        // done[3] is nil and OfType drops it; the length check below confirms that there are just
        // two entries.
        Assert.Equal(["faded", "sequence"], stage.Lua.DoString("return done[1], done[2], done[3]").Take(3).OfType<string>().ToArray());
        Assert.Equal(3.0, stage.Lua.DoString("return #done + 1")[0]);
        Assert.Equal(true, stage.Lua.DoString("return dropped.IsKilled and failing.IsDone")[0]);
        // The callback's error becomes one log line and does not stop the frame loop or the other
        // tweens.
        Assert.Equal(1, log.Count("Tween OnComplete script error: "));
        Assert.Contains("oops", log.Messages.Single(m => m.StartsWith("Tween OnComplete", StringComparison.Ordinal)), StringComparison.Ordinal);
    }
}
