/*
 * Drives the armature methods of LuaBehaviour from Lua against a real FrameAnimation. The
 * constructor builds a FightPanel with a Hero below it, and the script functions collect what they
 * hear in a table that said() returns and empties. The test then registers handlers, plays,
 * removes one and stops, with each step relying on the state the step before it left.
 */
using Brenmark.Assets;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.UI.Animation;
using Korvane.UI.Behaviours;

namespace Korvane.Tests.UI.Behaviours;

public sealed class ArmatureRelayTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly FrameAnimation _hero;

    public ArmatureRelayTests()
    {
        var panel = new SceneObject("FightPanel", typeof(RectTransform));
        panel.Transform.SetParent(_ui.Canvas.Transform, false);
        var hero = new SceneObject("Hero", typeof(RectTransform));
        hero.Transform.SetParent(panel.Transform, false);
        hero.AddComponent<Image>();
        _hero = hero.AddComponent<FrameAnimation>();
        _hero.animations.Add(new FrameAnimationClip { name = "jump", frames = [Sprite.Create(new Texture2D(2, 2))], frameRate = 30, playTimes = 1 });
        // The module must exist before the LuaBehaviour is added below, because its Awake runs
        // during AddComponent and stores the behaviour in the global the test scripts use.
        _ui.Run("""
            heard = {}
            function said() local s = table.concat(heard, '|') heard = {} return s end
            FightPanel = {}
            function FightPanel.Awake(go) behaviour = go:GetComponent('LuaBehaviour') end
            """);
        panel.AddComponent<LuaBehaviour>();
        _ui.Lua.State!.SetValue("hero", _hero);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Handlers_hear_every_relayed_type_with_or_without_their_caller_and_one_function_is_kept_once()
    {
        // A handler given a caller gets it as its first argument; with nil the arguments start at
        // the type. bare is registered for complete only, yet it hears start as well.
        _ui.Run("""
            me = { who = 'me' }
            function withCaller(self, type, e) heard[#heard + 1] = self.who .. ' ' .. type .. ' ' .. e.displayName end
            function bare(type, e) heard[#heard + 1] = 'bare ' .. type .. ' ' .. e.animationName end
            behaviour:ArmatureAddEventListener(hero, 'start', me, withCaller)
            behaviour:ArmatureAddEventListener(hero, 'start', me, withCaller)
            behaviour:ArmatureAddEventListener(hero, 'complete', nil, bare)
            behaviour:onSetAnimationPlay(hero, 'jump')
            """);
        _ui.Frames(3);

        // the relay listens for start twice and complete once (the duplicate added nothing), and every
        // handler hears every relayed event
        Assert.Equal("me start Hero|bare start jump|me complete Hero|bare complete jump", _ui.Eval("said()"));

        // Removal goes by the function, so a type that was never registered still removes
        // withCaller.
        _ui.Run("""
            behaviour:ArmatureRemEventListener(hero, 'whatever', withCaller)
            behaviour:onSetAnimationPlayTimes(hero, 3)
            behaviour:onSetAnimationPlay(hero, 'jump')
            """);
        Assert.Equal(3, _hero.playTimes);
        // No frame has run since the play, so only start has been told.
        Assert.Equal("bare start jump", _ui.Eval("said()"));
        _ui.Run("behaviour:onSetAnimationStop(hero)");
        Assert.False(_hero.isPlaying);
        // A nil animation is ignored; an error here would fail the test.
        _ui.Run("behaviour:onSetAnimationPlay(nil, 'jump') behaviour:onSetAnimationStop(nil)");
    }
}
