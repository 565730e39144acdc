namespace Brenmark.Web;

/// <summary>
/// Local paths from "file:" URLs as the engine's callers build them: "file:///" + absolute path, or the
/// same with one more slash when the path itself starts with "/" ("file:////data/x"). The rest of the
/// URL is the path as written: callers concatenate raw paths, so nothing is unescaped.
/// </summary>
internal static class FileUrl
{
    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file URL, or null when the URL names no absolute path.</summary>
    public static string? ToPath(string url)
    {
        if (!IsFileUrl(url)) return null;
        var rest = url["file:".Length..];
        var body = rest.TrimStart('/');
        if (body.Length == 0) return null;
        // "file:///C:/dir/x" on Windows keeps its drive letter; everywhere else the path is rooted at "/".
        if (OperatingSystem.IsWindows() && body.Length >= 2 && body[1] == ':') return body;
        return rest.StartsWith('/') ? "/" + body : null;
    }
}
