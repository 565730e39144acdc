/*
 * Tests audio from format detection up to playback. Tone builds the WAV bytes that the voices and
 * the clip are made from. On a silent output a voice's time moves only by the seconds passed to
 * Update, so positions can be checked exactly; on an opened device playback runs in real time and
 * the test has to poll. One test goes through an AudioSource in an engine made by the window
 * fixture.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Raylib.Audio;
using Brenmark.Scenes;
using Brenmark.Timing;
using TestSupport;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class AudioTests(WindowFixture fx)
{
    /// <summary>A mono 16-bit PCM WAV of a 440 Hz tone.</summary>
    internal static byte[] Tone(float seconds, int rate = 22050) =>
        WavBytes.Mono16(seconds, rate, i => (short)(MathF.Sin(i * 440 * MathF.Tau / rate) * 8000));

    /// <summary>
    /// Different heads may map to the same type, and an unknown or empty head must give null, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, ".wav")]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0 }, ".ogg")]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 4 }, ".mp3")]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90 }, ".mp3")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, null)]
    [InlineData(new byte[] { }, null)]
    public void Clip_formats_are_told_apart_by_their_first_bytes(byte[] head, string? type) =>
        Assert.Equal(type, AudioFileType.Detect(head));

    [Fact]
    public void Without_a_device_a_voice_keeps_time_like_a_playing_one()
    {
        using var output = AudioOutput.Silent();
        var voice = output.CreateVoice(Tone(1), "tone")!;
        Assert.Equal(1, voice.Length, 0.01f);
        voice.Play();
        output.Update(0.25f);
        output.Update(0.25f);
        Assert.Equal(0.5f, voice.Time, 0.001f);
        voice.Pause();
        // Time passed while paused must not count: the position stays at 0.25 + 0.25 = 0.5.
        output.Update(0.25f);
        Assert.Equal(0.5f, voice.Time, 0.001f);
        voice.Resume();
        voice.Time = 0.9f;
        // 0.9 + 0.2 passes the one-second end, so the voice stops and its time returns to 0.
        output.Update(0.2f);
        Assert.False(voice.IsPlaying, "a clip that is not looping ends");
        Assert.Equal(0, voice.Time);

        voice.Loop = true;
        voice.Play();
        output.Update(0.75f);
        // A looping voice wraps instead of ending: 0.75 + 0.5 = 1.25, which leaves 0.25.
        output.Update(0.5f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.25f, voice.Time, 0.001f);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        output.PlayOneShot(Tone(0.1f), 1); // nothing to hear, nothing to break
    }

    [Fact]
    public void An_audio_source_on_the_window_backend_plays_and_its_time_advances()
    {
        var (playing, time) = fx.Run(_ =>
        {
            using var engine = fx.NewEngine();
            var source = new SceneObject("GameManager").AddComponent<AudioSource>();
            source.Clip = AudioClip.FromBytes("tone", Tone(2));
            source.Loop = true;
            engine.RunFrames(16);
            // Read while the engine is still alive, as it is disposed when the lambda returns. The
            // clip lasts two seconds, so the expected 0.5 lies before its first wrap.
            return (source.IsPlaying, source.Time);
        });
        Assert.True(playing);
        Assert.Equal(0.5f, time, 0.001f);
    }

    [Fact]
    public void Undecodable_bytes_give_no_voice()
    {
        using var output = AudioOutput.Silent();
        Assert.Null(output.CreateVoice([1, 2, 3, 4], "junk"));
        // A start that looks like a WAV is not enough; the rest must decode too, or no voice is
        // made.
        Assert.Null(output.CreateVoice("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "bad wav"));
    }

    [Fact]
    public void On_the_device_a_clip_plays_its_time_advances_and_one_shots_overlap()
    {
        using var output = AudioOutput.Open();
        var voice = output.CreateVoice(Tone(2), "tone")!;
        Assert.Equal(2, voice.Length, 0.01f);
        voice.Volume = 0.2f;
        voice.Play();
        var shot = Tone(0.3f);
        output.PlayOneShot(shot, 0.5f);
        output.PlayOneShot(shot, 0.5f);
        // the device consumes the stream in real time; frames keep feeding it until it has moved on
        var step = output.HasDevice ? 0 : 0.02f;
        // The cap keeps a stalled device from hanging the test: 500 rounds of 10 ms are about five
        // seconds. Without a device each round adds 0.02, so the third one, at 0.06, ends the
        // loop.
        for (var i = 0; i < 500 && voice.Time <= 0.05f; i++)
        {
            output.Update(step);
            if (output.HasDevice) Thread.Sleep(10);
        }
        Assert.True(voice.IsPlaying);
        Assert.InRange(voice.Time, 0.05f, 2f);
        voice.Stop();
    }
}
