namespace Korvane.Media.Video;

/// <summary>
/// Turns what the scripts ask to open into an ffmpeg input. Only absolute local paths and http, https
/// or file URLs are accepted, and a local path is always handed over as a file: input, so a name cannot
/// pass for an ffmpeg option or select one of its other protocols.
/// </summary>
internal static class MediaSource
{
    /// <summary>The ffmpeg input for the path or URL, or null when it is neither an absolute path nor such a URL.</summary>
    public static string? ToInput(string? pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return null;
        if (Path.IsPathFullyQualified(pathOrUrl) && !pathOrUrl.Contains("://", StringComparison.Ordinal))
            return "file:" + pathOrUrl;
        if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri)) return null;
        if (uri.IsFile) return Path.IsPathFullyQualified(uri.LocalPath) ? "file:" + uri.LocalPath : null;
        return uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }
}
