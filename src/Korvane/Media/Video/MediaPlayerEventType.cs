namespace Korvane.Media.Video;

/// <summary>What a media player reports to its listeners.</summary>
public enum MediaPlayerEventType
{
    /// <summary>The media was read and can be played.</summary>
    ReadyToPlay = 0,
    /// <summary>Playback started or resumed.</summary>
    Started = 1,
    /// <summary>The first picture after opening or seeking is shown.</summary>
    FirstFrameReady = 2,
    /// <summary>Playback reached the end.</summary>
    FinishedPlaying = 3,
    /// <summary>The media could not be opened or decoded; the error code says which.</summary>
    Error = 4,
}
