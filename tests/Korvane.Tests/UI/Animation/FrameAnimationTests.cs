/*
 * Plays a three-frame clip on an Image and checks the sprite shown, the events told and when
 * playing ends. The constructor builds the object and writes each event into one list as type,
 * object, animation and event name, so a test compares the whole sequence at once. Time moves only
 * when a test runs engine frames, each 1/30 second long, which makes frame counts exact.
 */
using Brenmark.Assets;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Tests.Support;
using Korvane.UI.Animation;

namespace Korvane.Tests.UI.Animation;

public sealed class FrameAnimationTests : IDisposable
{
    private readonly HostEngine _host = new();
    private readonly FrameAnimation _anim;
    private readonly Image _image;
    private readonly Sprite[] _frames = [.. Enumerable.Range(0, 3).Select(_ => Sprite.Create(new Texture2D(2, 2)))];
    private readonly List<string> _heard = [];

    public FrameAnimationTests()
    {
        var o = new SceneObject("Hero", typeof(RectTransform));
        _image = o.AddComponent<Image>();
        _anim = o.AddComponent<FrameAnimation>();
        // three frames at 30 frames a second: one frame per engine frame; frame 1 carries an event
        _anim.animations.Add(new FrameAnimationClip { name = "walk", frames = [.. _frames], frameRate = 30, playTimes = 1, frameEvents = { [1] = "step" } });
        foreach (var type in new[] { FrameAnimationEvent.START, FrameAnimationEvent.FRAME_EVENT, FrameAnimationEvent.COMPLETE })
            _anim.AddEventListener(type, e => _heard.Add($"{e.type}:{e.displayName}:{e.animationName}:{e.name}"));
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_anim.SceneObject);
        _host.Dispose();
    }

    [Theory]
    [InlineData(-1, 1)] // the animation's own count
    [InlineData(2, 2)]
    public void An_animation_shows_its_frames_tells_start_frame_events_and_complete_and_plays_its_count(int times, int expectedLoops)
    {
        Assert.True(_anim.Play("walk", times));
        // Play shows the first frame at once, before an engine frame has run.
        Assert.Same(_frames[0], _image.Sprite);
        // Three engine frames for each loop and two to spare: 5 for one loop, 8 for two.
        _host.Frames(3 * expectedLoops + 2);

        // Start and complete are told once for the whole play, not once a loop, and carry no event
        // name, so their lines end in a colon.
        var expected = new List<string> { "start:Hero:walk:" };
        for (var i = 0; i < expectedLoops; i++) expected.Add("frameEvent:Hero:walk:step");
        expected.Add("complete:Hero:walk:");
        Assert.Equal(expected, _heard);
        Assert.False(_anim.isPlaying);
        Assert.Same(_frames[2], _image.Sprite);
    }

    [Fact]
    public void The_play_count_setting_applies_when_a_play_gives_none_and_stop_by_name_only_stops_that_animation()
    {
        // Zero on the component means without end and wins over the clip's own count of 1, which
        // would have finished well within the 20 frames below.
        _anim.playTimes = 0;
        _anim.Play("walk");
        _host.Frames(20);
        Assert.True(_anim.isPlaying);
        Assert.DoesNotContain(_heard, h => h.StartsWith("complete", StringComparison.Ordinal));

        _anim.Stop("run");
        Assert.True(_anim.isPlaying);
        _anim.Stop("walk");
        Assert.False(_anim.isPlaying);
        Assert.False(_anim.Play("run"));
    }
}
