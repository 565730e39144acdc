/*
 * Lists the folders that Find passes to FromFolders on Windows and macOS, shared folders before
 * the user's own, so shared fonts come earlier in the fallback list.
 */
namespace Brenmark.Raylib.Text;

public static partial class SystemFonts
{
    private static IEnumerable<string> WindowsFolders()
    {
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // An empty base path would combine into a relative one, searched under the current
        // directory.
        if (local.Length > 0) yield return System.IO.Path.Combine(local, "Microsoft", "Windows", "Fonts");
    }

    private static IEnumerable<string> MacFolders()
    {
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) yield return System.IO.Path.Combine(home, "Library", "Fonts");
    }
}
