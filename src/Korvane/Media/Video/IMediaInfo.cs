namespace Korvane.Media.Video;

/// <summary>What a media player knows about the open media; zeros while nothing is known yet.</summary>
public interface IMediaInfo
{
    double GetDurationMs();
    int GetVideoWidth();
    int GetVideoHeight();
    bool HasAudio();
}
