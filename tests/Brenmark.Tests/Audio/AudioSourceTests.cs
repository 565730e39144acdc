/*
 * Checks the playback clock of an AudioSource when no audio device is present. TestEngine(0.1)
 * moves time on by 0.1 s a frame, except that the first frame has no elapsed time, so expected
 * positions follow from the number of frames run. The clips are silent WAVs built in memory,
 * because only their length matters here.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using TestSupport;

namespace Brenmark.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>A silent mono 16-bit WAV of the given length.</summary>
    private static AudioClip Clip(float seconds, int rate = 8000) =>
        AudioClip.FromBytes("tone", WavBytes.Mono16(seconds, rate))!;

    [Fact]
    public void Without_a_device_the_source_keeps_time_through_play_pause_seek_and_the_end()
    {
        using var t = new TestEngine(0.1);
        var source = new SceneObject("GameManager").AddComponent<AudioSource>();
        source.Clip = Clip(1);
        source.PlayOnAwake = false;
        source.Play();
        t.Engine.RunFrames(6); // the first frame has no elapsed time
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.001f);

        source.Pause();
        t.Engine.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.001f);
        source.UnPause();
        // Two frames from 0.85 reach 1.05, past the one-second clip, so the source stops and its
        // position returns to 0.
        source.Time = 0.85f;
        t.Engine.RunFrames(2);
        Assert.False(source.IsPlaying, "a clip that does not loop ends");
        Assert.Equal(0, source.Time);

        source.Loop = true;
        source.Play();
        // The engine is already running, so all 13 frames count: 1.3 s in a looping one-second
        // clip wraps to 0.3.
        t.Engine.RunFrames(13);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 0.001f);
        // Removing the clip stops even a looping source and resets its position.
        source.Clip = null;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void A_source_with_a_clip_plays_on_start_and_one_shots_without_a_device_do_nothing()
    {
        using var t = new TestEngine(0.1);
        var source = new SceneObject("GameManager").AddComponent<AudioSource>();
        source.Clip = Clip(2);
        // Play is not called: the source starts by itself, and three frames give 0.2 s because the
        // first adds nothing.
        t.Engine.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 0.001f);
        // There is nothing to assert for these one-shots; the test passes if none of them throws,
        // the null clip included.
        source.PlayOneShot(Clip(0.1f));
        AudioSource.PlayClipAtPoint(Clip(0.1f), Vector3.zero);
        AudioSource.PlayClipAtPoint(null, Vector3.zero);
    }
}
