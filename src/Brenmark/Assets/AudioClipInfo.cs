namespace Brenmark.Assets;

/// <summary>What is known about a clip's sound: length in seconds, channels and sample rate.</summary>
public readonly record struct AudioClipInfo(float Length, int Channels, int Frequency)
{
    public int Samples => (int)Math.Round(Length * Frequency);
}
