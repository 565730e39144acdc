namespace Korvane.Dev.Watching;

/// <summary>What a saved file under the content folder asks of the running client.</summary>
public enum ChangeKind
{
    /// <summary>Nothing: an editor's swap, backup or temporary file, a hidden file, the content's own tests.</summary>
    Ignored,

    /// <summary>A script under lua/: copied into place and run again.</summary>
    Script,

    /// <summary>Anything else the packer reads (templates, art, sounds, package files): a repack.</summary>
    Pack,
}

/// <summary>Sorts the paths the watcher reports, relative to the content folder with "/" separators.</summary>
public static class ContentPath
{
    public static ChangeKind Classify(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var path = relative.Replace('\\', '/');
        if (path.Length == 0 || path.StartsWith("../", StringComparison.Ordinal)) return ChangeKind.Ignored;
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 || p.StartsWith('.'))) return ChangeKind.Ignored;
        var name = parts[^1];
        if (name.EndsWith('~') || name.StartsWith('#') || name == "4913"
            || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".swx", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".bak", StringComparison.Ordinal))
            return ChangeKind.Ignored;
        // tests run through --test, never inside the live client
        if (parts[0] == "tests" || parts[0].EndsWith(".md", StringComparison.Ordinal)) return ChangeKind.Ignored;
        if (parts[0] == "lua") return parts.Length > 1 && name.EndsWith(".lua", StringComparison.Ordinal) ? ChangeKind.Script : ChangeKind.Pack;
        return ChangeKind.Pack;
    }

    /// <summary>"lua/Logic/Game.lua" -> "Logic/Game".</summary>
    public static string ModuleOf(string relative) => relative.Replace('\\', '/')["lua/".Length..^".lua".Length];
}
