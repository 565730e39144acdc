namespace Korvane.Delivery;

/// <summary>
/// Manifest paths are relative paths with "/" between folder names. A path that could reach outside the
/// data folder (rooted, a drive letter, a backslash, a ".." step) is refused, so no manifest, however it was
/// produced, can make the host write or delete anywhere else.
/// </summary>
public static class ManifestPath
{
    /// <summary>The part of a manifest line before its first "|" (the whole line when it has none).</summary>
    public static string PathOf(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var bar = line.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? line : line[..bar];
    }

    /// <summary>Whether the relative path stays inside whatever folder it is joined to.</summary>
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path[0] == '/' || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal)) return false;
        if (path.Contains('\0', StringComparison.Ordinal)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Trim() == "..") return false;
        return true;
    }

    /// <summary>folder + path when the path is safe and the result lies inside folder; otherwise none.</summary>
    public static string? Under(string folder, string path)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!IsSafe(path)) return null;
        var joined = folder + path;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(joined).StartsWith(root, StringComparison.Ordinal) ? joined : null;
    }
}
