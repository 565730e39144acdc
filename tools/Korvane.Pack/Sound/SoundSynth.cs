/*
 * Renders a SoundArt to float samples, which Wav then packs as 16-bit audio. Render takes its
 * parts from the composer when there is music, otherwise from Scattered, and mixes them through
 * Voices.Add into one buffer. Echo, levelling and the end fade then change that buffer in place,
 * in that order.
 */
namespace Korvane.Pack.Sound;

/// <summary>Makes a sound's samples from its description; the same description always gives the same samples.</summary>
public static class SoundSynth
{
    // short effects end with this fade, so a cut-off tail never clicks
    private const float EndFade = 0.01f;

    public static byte[] Wav(SoundArt art) => WavEncoder.Mono16(Render(art), art.Rate);

    public static float[] Render(SoundArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var buffer = new float[Math.Max(1, (int)MathF.Round(art.Length * art.Rate))];
        var loop = art.Music is not null;
        var parts = art.Music is { } music ? MusicComposer.Compose(music) : Scattered(art);
        // One generator serves all noise parts in turn, so reordering the parts changes the
        // samples.
        var noise = new Random(art.Scatter?.Seed ?? 1);
        foreach (var part in parts) Voices.Add(buffer, art.Rate, part, loop, noise);
        if (art.Music is { Echo: > 0 } m) Echo.Loop(buffer, art.Rate, MusicComposer.BeatSeconds(m) * 1.5f, 0.35f, m.Echo);
        // Must follow the mixing and echo, so that the peak holds for the finished sum.
        Normalise(buffer, art.Peak);
        if (!loop) FadeEnd(buffer, art.Rate);
        return buffer;
    }

    private static IEnumerable<SoundPart> Scattered(SoundArt art)
    {
        if (art.Scatter is not { } s) return art.Parts;
        var random = new Random(s.Seed);
        var parts = new List<SoundPart>();
        for (var copy = 0; copy < s.Count; copy++)
        {
            // The first copy keeps its time, so the sound is not delayed.
            var offset = copy == 0 ? 0 : (float)random.NextDouble() * s.Spread;
            // A detune of 0.05 gives factors from 0.95 to 1.05.
            var tune = 1 + ((float)random.NextDouble() * 2 - 1) * s.Detune;
            var gain = s.MinGain + (float)random.NextDouble() * (1 - s.MinGain);
            foreach (var p in art.Parts)
            {
                parts.Add(p with
                {
                    At = p.At + offset,
                    Amp = p.Amp * gain,
                    Frequency = p.Frequency * tune,
                    BandLow = p.BandLow * tune,
                    BandHigh = p.BandHigh * tune,
                });
            }
        }
        return parts;
    }

    private static void Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        // Silence would otherwise divide by zero.
        if (max <= 0) return;
        var gain = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    private static void FadeEnd(float[] buffer, int rate)
    {
        var n = Math.Min(buffer.Length, (int)(EndFade * rate));
        // Counts back from the end, so the last sample becomes exactly 0; at 22050 Hz the fade
        // covers 220 samples.
        for (var i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= (float)i / n;
    }
}
