using Korvane.Pack.Packing;

namespace Korvane.Pack.Sound;

/// <summary>
/// The sound sources, each added into a sample buffer at a start time. With <c>wrap</c> a sound that runs
/// past the end carries on from the start, so a loop joins without a seam.
/// </summary>
internal static class Voices
{
    // a sound stops once its envelope is below this (about -80 dB)
    private const float Silence = 1e-4f;
    private static readonly float Tail = -MathF.Log(Silence);

    public static void Add(float[] buffer, int rate, SoundPart part, bool wrap, Random noise)
    {
        switch (part.Kind)
        {
            case "mode": Mode(buffer, rate, part, wrap); break;
            case "noise": Noise(buffer, rate, part, wrap, noise); break;
            case "bell": Partials(buffer, rate, part, wrap, BellRatios, BellAmps, 0.6f, attack: 0.004f); break;
            case "pluck": Pluck(buffer, rate, part, wrap); break;
            case "pad": Pad(buffer, rate, part, wrap); break;
            default: throw new PackException($"unknown sound part \"{part.Kind}\"");
        }
    }

    private static readonly float[] BellRatios = [1f, 2f, 3.01f, 4.18f, 5.43f];
    private static readonly float[] BellAmps = [1f, 0.42f, 0.22f, 0.1f, 0.05f];

    // A struck body's ringing: one damped sine.
    private static void Mode(float[] buffer, int rate, SoundPart p, bool wrap)
    {
        var n = Frames(rate, p.Decay * Tail, p.Duration);
        var w = 2 * MathF.PI * p.Frequency / rate;
        var start = Start(rate, p.At);
        for (var i = 0; i < n; i++)
            Put(buffer, start + i, p.Amp * MathF.Exp(-i / (p.Decay * rate)) * MathF.Sin(w * i), wrap);
    }

    // A burst of noise through a band-pass filter: the click of the contact.
    private static void Noise(float[] buffer, int rate, SoundPart p, bool wrap, Random random)
    {
        var n = Frames(rate, p.Decay * Tail, p.Duration);
        var filter = Biquad.BandPass(rate, MathF.Sqrt(p.BandLow * p.BandHigh), p.BandHigh - p.BandLow);
        var start = Start(rate, p.At);
        for (var i = 0; i < n; i++)
        {
            var x = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-i / (p.Decay * rate));
            Put(buffer, start + i, p.Amp * filter.Next(x), wrap);
        }
    }

    // Sines at fixed ratios of the note, the higher ones dying sooner: bells and chimes.
    private static void Partials(float[] buffer, int rate, SoundPart p, bool wrap, float[] ratios, float[] amps, float damping, float attack)
    {
        for (var k = 0; k < ratios.Length; k++)
        {
            var f = p.Frequency * ratios[k];
            if (f >= rate / 2f * 0.9f) break;
            var decay = p.Decay / (1 + damping * k);
            Sine(buffer, rate, p.At, f, p.Amp * amps[k], decay, attack, p.Duration, wrap);
        }
    }

    // A plucked string: harmonics falling off in level and dying faster the higher they are, slightly stretched.
    private static void Pluck(float[] buffer, int rate, SoundPart p, bool wrap)
    {
        for (var k = 1; k <= 16; k++)
        {
            var f = p.Frequency * k * MathF.Sqrt(1 + 0.00015f * k * k);
            if (f >= rate / 2f * 0.9f) break;
            var amp = p.Amp / MathF.Pow(k, 1.5f);
            Sine(buffer, rate, p.At, f, amp, p.Decay / (1 + 0.4f * (k - 1)), 0.002f, p.Duration, wrap);
        }
    }

    // A soft sustained chord tone: three slightly detuned sines that swell in and fade after the duration.
    private static void Pad(float[] buffer, int rate, SoundPart p, bool wrap)
    {
        var length = MathF.Max(p.Duration, 0.05f);
        var attack = MathF.Min(0.8f, length / 3);
        var n = Frames(rate, length + p.Decay * Tail, 0);
        var start = Start(rate, p.At);
        Span<float> detune = [0.997f, 1f, 1.003f];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            var env = t < attack ? t / attack : t < length ? 1 : MathF.Exp(-(t - length) / p.Decay);
            var v = 0f;
            foreach (var d in detune) v += MathF.Sin(2 * MathF.PI * p.Frequency * d * t);
            v += 0.25f * MathF.Sin(2 * MathF.PI * p.Frequency * 2 * t);
            Put(buffer, start + i, p.Amp * env * v / 3, wrap);
        }
    }

    private static void Sine(float[] buffer, int rate, float at, float f, float amp, float decay, float attack, float duration, bool wrap)
    {
        var n = Frames(rate, decay * Tail, duration);
        var w = 2 * MathF.PI * f / rate;
        var start = Start(rate, at);
        var attackFrames = MathF.Max(1, attack * rate);
        for (var i = 0; i < n; i++)
        {
            var env = MathF.Exp(-i / (decay * rate)) * MathF.Min(1, i / attackFrames);
            Put(buffer, start + i, amp * env * MathF.Sin(w * i), wrap);
        }
    }

    private static int Start(int rate, float at) => (int)MathF.Round(MathF.Max(0, at) * rate);

    private static int Frames(int rate, float seconds, float limit) =>
        (int)MathF.Ceiling((limit > 0 ? MathF.Min(seconds, limit) : seconds) * rate);

    private static void Put(float[] buffer, int i, float v, bool wrap)
    {
        if (i >= buffer.Length)
        {
            if (!wrap) return;
            i %= buffer.Length;
        }
        buffer[i] += v;
    }
}
