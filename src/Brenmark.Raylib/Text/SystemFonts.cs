using Brenmark.Logging;

namespace Brenmark.Raylib.Text;

/// <summary>
/// The system's fonts in fallback order, found once per process: fontconfig on Linux, the Fonts folder
/// on Windows, the font folders on macOS. Upright regular faces come before bold and slanted ones.
/// </summary>
public static partial class SystemFonts
{
    private static readonly Lazy<IReadOnlyList<SystemFontEntry>> s_all = new(Find);

    public static IReadOnlyList<SystemFontEntry> All => s_all.Value;

    private static IReadOnlyList<SystemFontEntry> Find()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return FromFolders(WindowsFolders());
            if (OperatingSystem.IsMacOS()) return FromFolders(MacFolders());
            var list = FromFontconfig();
            return list.Count > 0 ? list : FromFolders(["/usr/share/fonts", "/usr/local/share/fonts",
                System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts")]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("system fonts unavailable: " + e.Message);
            return [];
        }
    }

    /// <summary>Every font file below the folders; faces of collections are found when they are opened.</summary>
    internal static IReadOnlyList<SystemFontEntry> FromFolders(IEnumerable<string> folders)
    {
        var result = new List<SystemFontEntry>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                .Where(f => System.IO.Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc")
                .Order(StringComparer.OrdinalIgnoreCase);
            foreach (var f in files) result.Add(new SystemFontEntry(f, -1, null));
        }
        return result;
    }
}
