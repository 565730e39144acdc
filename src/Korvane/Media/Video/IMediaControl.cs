namespace Korvane.Media.Video;

/// <summary>A media player's playback controls. Times are in milliseconds from the start.</summary>
public interface IMediaControl
{
    void Play();
    void Pause();
    void Rewind();
    void Seek(double timeMs);
    bool IsPlaying();
    double GetCurrentTimeMs();
}
