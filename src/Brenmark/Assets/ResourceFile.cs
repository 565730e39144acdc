namespace Brenmark.Assets;

/// <summary>One built-in resource as a loader sees it: its path without extension, its extension and its bytes.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(string path, string extension, byte[] bytes)
    {
        Path = path;
        Extension = extension;
        Bytes = bytes;
    }

    /// <summary>The path below the resources root, "/" separated, without extension ("loading/loadingWin").</summary>
    public string Path { get; }

    /// <summary>The extension in lower case without the dot ("png"), or "" when the file has none.</summary>
    public string Extension { get; }

    public byte[] Bytes { get; }

    /// <summary>The last segment of the path, the name the loaded asset gets.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
