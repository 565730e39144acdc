/*
 * Filters a signal sample by sample: a factory method turns frequencies in Hz into coefficients,
 * and Next combines them with the last two inputs and outputs. That history lives in the instance,
 * so use one per signal and feed samples in order.
 */
namespace Korvane.Pack.Sound;

/// <summary>A two-pole filter section (the usual audio cookbook forms).</summary>
internal sealed class Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        // Dividing by a0 here spares Next a division per sample.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    /// <summary>Passes a band of <paramref name="width"/> Hz around <paramref name="center"/>, with unit gain at the centre.</summary>
    public static Biquad BandPass(int rate, float center, float width)
    {
        // The cap stays below half the sample rate, the highest frequency samples can carry.
        center = MathF.Min(center, rate * 0.45f);
        // A 1000 Hz centre with width 200 gives q = 5; the floors prevent division by zero.
        var q = MathF.Max(0.1f, center / MathF.Max(1, width));
        var w = 2 * MathF.PI * center / rate;
        var alpha = MathF.Sin(w) / (2 * q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * MathF.Cos(w), 1 - alpha);
    }

    public static Biquad LowPass(int rate, float cutoff)
    {
        cutoff = MathF.Min(cutoff, rate * 0.45f);
        var w = 2 * MathF.PI * cutoff / rate;
        var alpha = MathF.Sin(w) / (2 * 0.7071f);
        var c = MathF.Cos(w);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public float Next(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
        return y;
    }
}
