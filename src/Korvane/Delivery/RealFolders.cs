namespace Korvane.Delivery;

/// <summary>
/// The data folder holds real files in real folders. A checked manifest path cannot leave it by its
/// words, but a link planted inside it could take a write elsewhere; so before anything is written, the
/// folders on the way are made real (a link in their place is removed, never followed, and a real folder
/// made), and a link where the file goes is removed. Paths are relative with "/" between names.
/// </summary>
public static class RealFolders
{
    /// <summary>Whether the entry is a link (a symbolic link, dangling or not, or another reparse point), which is never followed.</summary>
    public static bool IsLink(string path)
    {
        var info = new FileInfo(path);
        try
        {
            return info.LinkTarget is not null || ((info.Exists || Directory.Exists(path)) && info.Attributes.HasFlag(FileAttributes.ReparsePoint));
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Whether the file exists as a real file below real folders of the root.</summary>
    public static bool IsRealFile(string root, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relativePath);
        var path = root.TrimEnd('/');
        foreach (var name in relativePath.Split('/'))
        {
            path += "/" + name;
            if (IsLink(path)) return false;
        }
        return File.Exists(path);
    }

    /// <summary>Makes the folders from the root to the file real ones and removes a link at the file itself; returns root + path.</summary>
    public static string Prepare(string root, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relativePath);
        var names = relativePath.Split('/');
        var path = root.TrimEnd('/');
        for (var i = 0; i < names.Length; i++)
        {
            path += "/" + names[i];
            var last = i == names.Length - 1;
            if (IsLink(path))
            {
                Brenmark.Logging.Log.Warning("a link in the data folder is replaced, not followed: " + path);
                File.Delete(path);
            }
            else if (!last && File.Exists(path)) File.Delete(path);
            if (!last && !Directory.Exists(path)) UserFolder.Create(path);
        }
        return path;
    }
}
