namespace Korvane.Media.Video;

/// <summary>Why a media player reported an error.</summary>
public enum MediaErrorCode
{
    None = 0,
    /// <summary>The path or URL could not be opened (not absolute, missing, unreadable, or no decoder installed).</summary>
    LoadFailed = 1,
    /// <summary>Decoding stopped with a failure.</summary>
    DecodeFailed = 2,
}
