namespace Brenmark.Audio;

/// <summary>What audio sources need of the engine running on the calling thread: its sound output, if any.</summary>
public interface IAudioContext
{
    IAudioDevice? Audio { get; }
}
