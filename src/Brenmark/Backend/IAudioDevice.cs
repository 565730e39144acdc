namespace Brenmark;

/// <summary>
/// The sound output a backend offers. Audio sources reach it through <see cref="Engine.Audio"/>; the
/// window backend supplies the real one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when the device could not be opened (sources then stay silent).</summary>
    bool IsAvailable { get; }

    /// <summary>0..1, applied over every source.</summary>
    float MasterVolume { get; set; }
}
