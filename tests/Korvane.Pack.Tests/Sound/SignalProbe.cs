namespace Korvane.Pack.Tests.Sound;

/// <summary>Measurements on rendered samples: level at one frequency, loudness of a stretch.</summary>
internal static class SignalProbe
{
    /// <summary>Relative strength of one frequency (Goertzel), over the samples from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static double Power(float[] samples, int rate, double frequency, double from = 0, double to = double.MaxValue)
    {
        var start = (int)(from * rate);
        var end = (int)Math.Min(samples.Length, to * rate);
        var w = 2 * Math.PI * frequency / rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (var i = start; i < end; i++)
        {
            var s = samples[i] + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / Math.Max(1, end - start);
    }

    public static double Rms(float[] samples, int rate, double from, double to)
    {
        var start = (int)(from * rate);
        var end = (int)Math.Min(samples.Length, to * rate);
        double sum = 0;
        for (var i = start; i < end; i++) sum += samples[i] * samples[i];
        return Math.Sqrt(sum / Math.Max(1, end - start));
    }

    public static float Peak(float[] samples) => samples.Max(MathF.Abs);
}
