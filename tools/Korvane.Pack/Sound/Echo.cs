namespace Korvane.Pack.Sound;

/// <summary>A soft repeating echo over a loop: the echoes of the end carry on into the start.</summary>
internal static class Echo
{
    public static void Loop(float[] buffer, int rate, float delaySeconds, float feedback, float wet)
    {
        var n = buffer.Length;
        var delay = Math.Clamp((int)(delaySeconds * rate), 1, n);
        var echoes = new float[n];
        var tone = Biquad.LowPass(rate, 2500);
        // the loop repeats, so a few rounds settle the echoes into the state they have while it plays
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < n; i++)
            {
                var from = (i - delay + n) % n;
                echoes[i] = tone.Next(buffer[from] + feedback * echoes[from]);
            }
        }
        for (var i = 0; i < n; i++) buffer[i] += wet * echoes[i];
    }
}
