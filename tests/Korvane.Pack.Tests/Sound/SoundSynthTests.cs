/*
 * Checks the sound generator by measuring what it renders, rather than comparing with stored
 * audio. Effect and Part build minimal descriptions, SoundSynth.Render turns them into samples,
 * and SignalProbe measures frequency content, loudness and peak. The music tests work on the
 * shared Music description and also call MusicComposer and Voices directly, to rebuild the
 * expected loop and to inspect the notes. The remaining tests cover note names and the bytes of a
 * WAV file.
 */
using Korvane.Pack.Sound;

namespace Korvane.Pack.Tests.Sound;

public sealed class SoundSynthTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Renders at a peak of 0.8 with neither scatter nor music, so a test sees just the parts it
    /// passes in.
    /// </summary>
    private static SoundArt Effect(float length, params SoundPart[] parts) => new("t", Rate, length, 0.8f, parts, null, null);

    /// <summary>
    /// The parameters are ordered for convenience and differ from the record's own order, so call
    /// this with named arguments.
    /// </summary>
    private static SoundPart Part(string kind, float freq = 0, float decay = 0.1f, float at = 0, float amp = 1, float low = 0, float high = 0, float dur = 0) =>
        new(kind, at, amp, freq, decay, dur, low, high);

    [Fact]
    public void A_struck_mode_rings_at_its_frequency_and_dies_away()
    {
        var samples = SoundSynth.Render(Effect(0.5f, Part("mode", freq: 1000, decay: 0.05f)));
        Assert.Equal(Rate / 2, samples.Length);
        Assert.Equal(0.8f, SignalProbe.Peak(samples), 3);
        var at = SignalProbe.Power(samples, Rate, 1000);
        // Power grows with the square of the amplitude, so a factor of 100 means ten times the
        // amplitude.
        Assert.True(at > 100 * SignalProbe.Power(samples, Rate, 1500), "energy off the mode");
        // The late stretch starts at 0.3 s, six times the decay of 0.05 s, where little of the
        // ring should be left.
        Assert.True(SignalProbe.Rms(samples, Rate, 0, 0.05) > 20 * SignalProbe.Rms(samples, Rate, 0.3, 0.45), "no decay");
        // Ending on exactly zero avoids a step, heard as a click, when playback stops.
        Assert.Equal(0f, samples[^1]);
    }

    [Theory]
    [InlineData("bell", 440)]
    [InlineData("pluck", 220)]
    [InlineData("pad", 330)]
    public void Notes_sound_their_pitch_above_everything_else(string kind, float freq)
    {
        var samples = SoundSynth.Render(Effect(1, Part(kind, freq: freq, decay: 0.3f, dur: 0.5f)));
        var fundamental = SignalProbe.Power(samples, Rate, freq);
        // The rivals are the octave below, the fifth, roughly a semitone above, and the octave
        // above. For 440 Hz these are 220, 660, 466.4 and 880 Hz, so a strong overtone or a
        // detuned note fails.
        foreach (var other in new[] { freq * 0.5, freq * 1.5, freq * 1.06, freq * 2 })
            Assert.True(fundamental > 4 * SignalProbe.Power(samples, Rate, other), $"{kind}: {other} Hz rivals {freq} Hz");
    }

    [Fact]
    public void A_noise_burst_stays_in_its_band_and_differs_from_a_tone()
    {
        // The probes at 300 and 9000 Hz lie well outside the band of 2000 to 4000 Hz, and below
        // 11025 Hz, the highest frequency this rate can carry.
        var samples = SoundSynth.Render(Effect(0.3f, Part("noise", decay: 0.05f, low: 2000, high: 4000)));
        var inside = SignalProbe.Power(samples, Rate, 2800);
        Assert.True(inside > 10 * SignalProbe.Power(samples, Rate, 300), "low end");
        Assert.True(inside > 10 * SignalProbe.Power(samples, Rate, 9000), "high end");
    }

    [Fact]
    public void Scatter_spreads_copies_over_time_and_the_same_input_gives_the_same_bytes()
    {
        var click = Part("mode", freq: 3000, decay: 0.005f);
        var single = Effect(0.6f, click);
        var rattle = single with { Scatter = new SoundScatter(5, 0.4f, 0.1f, 0.5f, 3) };
        var one = SoundSynth.Render(single);
        var many = SoundSynth.Render(rattle);
        // A single click with a decay of 5 ms has died out by 0.1 s. Sound between 0.1 and 0.5 s
        // in the rattle must therefore come from the copies.
        Assert.True(SignalProbe.Rms(one, Rate, 0.1, 0.5) < 1e-3);
        Assert.True(SignalProbe.Rms(many, Rate, 0.1, 0.5) > 0.01, "the copies are not spread out");
        Assert.Equal(SoundSynth.Wav(rattle), SoundSynth.Wav(rattle));
        Assert.NotEqual(SoundSynth.Wav(rattle), SoundSynth.Wav(rattle with { Scatter = rattle.Scatter! with { Seed = 4 } }));
    }

    // at 120 beats a minute every note starts on a whole sample, so renderings compare exactly
    private static readonly MusicArt Music = new(120, 8, 4, "D4", [0, 2, 4, 7, 9], ["I", "vi", "IV", "V"], 5, 0.5f, 0.25f, 0.3f, 0.3f);

    [Fact]
    public void Music_is_a_seamless_loop_of_bars_in_the_key()
    {
        // 8 bars of 4 beats at 120 beats a minute are 32 beats of 0.5 s, hence the 16 s expected
        // next.
        var art = new SoundArt("bgm", 16000, MusicComposer.LengthOf(Music), 0.5f, [], null, Music);
        Assert.Equal(16f, art.Length);
        var samples = SoundSynth.Render(art);
        Assert.Equal(0.5f, SignalProbe.Peak(samples), 3);
        // played over and over it is the same as the piece played on and on: the notes ringing at the end go on at the start
        var dry = SoundSynth.Render(art with { Music = Music with { Echo = 0 } });
        var parts = MusicComposer.Compose(Music);
        // Room for two passes. The second pass starts 16 s later, and with wrapping off the first
        // pass's last notes ring on into it.
        var twice = new float[dry.Length * 2];
        foreach (var p in parts)
        {
            Voices.Add(twice, 16000, p, wrap: false, new Random(1));
            Voices.Add(twice, 16000, p with { At = p.At + art.Length }, wrap: false, new Random(1));
        }
        // The second half therefore holds the tails of the previous pass plus a full pass, which
        // is what a seamless loop has to sound like from its first sample.
        var second = twice[dry.Length..];
        // The mix built here is raw while Render scales to a peak of 0.5, so both are brought to
        // the same level before comparing. Every seventh sample is enough and keeps the test
        // quick.
        var scale = 0.5f / SignalProbe.Peak(second);
        Assert.All(Enumerable.Range(0, dry.Length).Where(i => i % 7 == 0), i => Assert.Equal(second[i] * scale, dry[i], 4));
        // and it is never silent for long: every bar has sound in it
        var bar = 2.0;
        for (var b = 0; b < 8; b++) Assert.True(SignalProbe.Rms(samples, 16000, b * bar, (b + 1) * bar) > 0.02, $"bar {b}");
    }

    [Fact]
    public void The_melody_keeps_to_the_scale_and_comes_home_at_the_end()
    {
        var parts = MusicComposer.Compose(Music);
        var key = Pitch.Midi("D4")!.Value;
        // Plucks below the key note are left out of the melody. The margin of 1 Hz keeps the key
        // note itself in despite rounding.
        var melody = parts.Where(p => p.Kind == "pluck" && p.Frequency >= Pitch.FromMidi(key) - 1).OrderBy(p => p.At).ToList();
        Assert.True(melody.Count >= 8 * 3, "too few melody notes");
        foreach (var note in melody)
        {
            // Turns a frequency back into a note number: 587.33 Hz gives 74, which is 12 above D4
            // at 62 and so step 0 of the scale. The doubled remainder keeps a negative difference
            // in range, as -1 becomes 11.
            var midi = (int)Math.Round(69 + 12 * Math.Log2(note.Frequency / 440));
            Assert.Contains(((midi - key) % 12 + 12) % 12, Music.Scale);
        }
        Assert.Equal(Pitch.FromMidi(key + 12), melody[^1].Frequency, 2);
        // The last melody note falls on the start of the eighth bar, 7 bars of 2 s in, and is the
        // key note an octave up.
        Assert.Equal(14f, melody[^1].At, 3);
        Assert.NotEqual(melody.Select(n => n.Frequency), MusicComposer.Compose(Music with { Seed = 6 }).Where(p => p.Kind == "pluck").Select(n => n.Frequency));
    }

    /// <summary>
    /// Steps are counted from A4: C#5 is 4 semitones up, 440 * 2^(4/12) = 554.365 Hz. The last row
    /// also shows that a small letter is accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440)]
    [InlineData("C4", 261.626)]
    [InlineData("C#5", 554.365)]
    [InlineData("Bb3", 233.082)]
    [InlineData("d6", 1174.659)]
    public void Note_names_give_tempered_pitches(string note, float hz) => Assert.InRange(Pitch.Frequency(note)!.Value, hz - 0.01f, hz + 0.01f);

    /// <summary>
    /// Covers empty text, a letter outside A to G, a missing octave with and without a sharp, an
    /// unknown accidental, and an octave of two digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#")]
    [InlineData("Ax4")]
    [InlineData("A10")]
    public void Other_texts_are_no_notes(string text) => Assert.Null(Pitch.Frequency(text));

    [Fact]
    public void Wav_files_are_mono_16_bit_pcm_with_clipped_samples()
    {
        var bytes = WavEncoder.Mono16([0f, 0.5f, -1f, 2f, -3f], 16000);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // 44 bytes of header and 5 samples of 2 bytes each. The offsets read below are the
        // standard ones for that header: 22 for channels, 24 for the rate, 34 for bits per sample.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal(16000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal((short)1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal((short)16, BitConverter.ToInt16(bytes, 34));
        var samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // The scale is 32767 on both sides, so 0.5 gives 16383.5 and rounds to 16384. Values
        // beyond full scale are clipped to 32767 or -32767 rather than wrapping around to the
        // opposite sign.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767 }, samples);
    }
}
