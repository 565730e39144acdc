using System.Collections;
using System.Globalization;
using Brenmark;
using Korvane.Framework;
using Korvane.Utilities;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string ExtractKey = "ExtractResource";
    public const string ExtractDone = "ExtractSuccess";

    /// <summary>Shown in the loading window when extraction stopped; the next launch extracts again.</summary>
    internal const string ExtractFailedText = "解压资源失败，请重新启动!";

    /// <summary>Written into every data folder the host makes: only such a folder, or an empty one, is ever emptied.</summary>
    internal const string DataFolderMarker = ".korvane-data";

    /// <summary>Whether the settings say a complete extraction has finished.</summary>
    public bool IsExtractResource() => Settings.GetString(ExtractKey, "") == ExtractDone;

    /// <summary>The four tests the loading window uses to pick its template's source.</summary>
    internal bool LooksExtracted()
    {
        var data = Util.DataPath;
        return IsExtractResource() && Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
    }

    public void CheckExtractResource() => StartRoutine(OnCheckExtract());

    public void OnExtractResource() => StartRoutine(OnExtract());

    public void CopyFile(string infile, string outfile) => StartRoutine(OnCopy(infile, outfile));

    private IEnumerator OnCheckExtract()
    {
        var data = Util.DataPath;
        if (!LooksExtracted() || !File.Exists(data + "package.txt"))
        {
            OnExtractResource();
            yield break;
        }
        var version = File.Exists(data + "version.txt") ? Util.GetFileText(data + "version.txt") : "";
        Send(NotiConst.UPDATE_VER, "版本：" + version + " ");

        var infile = Util.AppContentPath() + "package.txt";
        var outfile = data + "packagenew.txt";
        yield return Fetch(infile, outfile);

        yield return WaitForEndOfFrame.Instance;
        var fresh = Util.GetFileText(outfile);
        gamepackage = fresh;
        yield return WaitForEndOfFrame.Instance;
        var old = Util.GetFileText(data + "package.txt");
        yield return WaitForEndOfFrame.Instance;
        if (File.Exists(outfile)) File.Delete(outfile);

        if (!TryPackageNumber(fresh, out var freshNumber) || !TryPackageNumber(old, out var oldNumber))
        {
            Log.Error("package number is not a decimal number: \"" + fresh + "\" / \"" + old + "\"");
            yield break;
        }
        var now = DateTime.Now.ToString(CultureInfo.InvariantCulture);
        Log.Info(" infofiles  " + freshNumber.ToString(CultureInfo.InvariantCulture) + "   " + now);
        Log.Info(" outfiles  " + oldNumber.ToString(CultureInfo.InvariantCulture) + "    " + now);
        if (freshNumber > oldNumber)
        {
            OnExtractResource();
            yield break;
        }
        BeginVersionQuery(old);
    }

    private IEnumerator OnExtract()
    {
        var data = Util.DataPath;
        // an earlier success mark must not survive an extraction that stops half-way
        Settings.DeleteKey(ExtractKey);
        if (!TryClearDataFolder(data))
        {
            Send(NotiConst.UPDATE_MESSAGE, ExtractFailedText);
            yield break;
        }

        var infile = Util.AppContentPath() + "files.txt";
        var outfile = data + "files.txt";
        if (File.Exists(outfile)) File.Delete(outfile);
        yield return Fetch(infile, outfile);
        yield return WaitForEndOfFrame.Instance;

        var lines = File.ReadAllLines(outfile);
        Send(NotiConst.UPDATE_PROGRESS, "欢迎使用" + AppConst.UserId + ",1,1");

        var copies = new List<Routine>();
        var failed = new List<string>();
        var content = Util.AppContentPath();
        foreach (var line in lines)
        {
            var path = ManifestPath.PathOf(line);
            if (path.Length == 0) continue;
            var target = ManifestPath.Under(data, path);
            if (target is null)
            {
                Log.Error("manifest path refused, it would leave the data folder: " + path);
                continue;
            }
            copies.Add(StartRoutine(OnCopy(content + path, target, failed)));
            doneCount++;
            if (doneCount % indicatorStep == 0) yield return WaitForEndOfFrame.Instance;
        }
        foreach (var copy in copies) yield return copy;
        if (failed.Count > 0)
        {
            // a missing or cut file would be trusted on every later launch: no success mark, start-up stops
            Log.Error($"extraction stopped: {failed.Count} packaged file(s) could not be copied, the first {failed[0]}");
            Send(NotiConst.UPDATE_MESSAGE, ExtractFailedText);
            yield break;
        }

        gamepackage = Util.GetFileText(data + "package.txt");
        Settings.SetString(ExtractKey, ExtractDone);
        BeginVersionQuery(gamepackage);
    }

    /// <param name="failed">where a copy that could not be made adds its packaged file</param>
    private static IEnumerator OnCopy(string infile, string outfile, List<string>? failed = null)
    {
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            // an unreadable packaged file leaves nothing behind
            if (read.IsError) Failed(infile, read.Error ?? "", failed);
            else TryCopy(infile, outfile, () => File.WriteAllBytes(outfile, read.Bytes), failed);
            yield return null;
            yield return null;
            yield break;
        }
        TryCopy(infile, outfile, () => File.Copy(infile, outfile, overwrite: true), failed);
        yield return null;
    }

    private static void TryCopy(string infile, string outfile, Action write, List<string>? failed)
    {
        try
        {
            var folder = Path.GetDirectoryName(outfile);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(outfile)) File.Delete(outfile);
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(infile, e.Message, failed);
        }
    }

    private static void Failed(string infile, string reason, List<string>? failed)
    {
        Log.Error("packaged file not copied: " + infile + " " + reason);
        failed?.Add(infile);
    }

    /// <summary>Copies one packaged file (read through a web request on phones), as the check and the extraction do it.</summary>
    private static IEnumerator Fetch(string infile, string outfile)
    {
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            if (File.Exists(outfile)) File.Delete(outfile);
            if (read.IsError) throw new IOException("packaged file not readable: " + infile + " " + read.Error);
            File.WriteAllBytes(outfile, read.Bytes);
            yield return null;
            yield break;
        }
        if (File.Exists(outfile)) File.Delete(outfile);
        File.Copy(infile, outfile, overwrite: true);
    }

    /// <summary>
    /// Empties the data folder. When the packaged content lies inside it (a data path given without a
    /// content folder), that folder is spared: deleting it would destroy the only copy being extracted.
    /// A folder the host did not make (no marker, not empty, not laid out as a data folder) is refused:
    /// the data path may be one the user named, such as their documents, and nothing in it is touched.
    /// </summary>
    private static bool TryClearDataFolder(string data)
    {
        var content = Path.GetFullPath(Application.PackagedContentPath).TrimEnd(Path.DirectorySeparatorChar);
        var root = Path.GetFullPath(data).TrimEnd(Path.DirectorySeparatorChar);
        if (Directory.Exists(root) && !IsOwnDataFolder(root, content))
        {
            Log.Error($"The data folder {root} was not made by Korvane and is not empty; it is left as it is. Name an empty folder or a new one for the data.");
            return false;
        }
        ClearDataFolder(root, content);
        File.WriteAllText(Path.Combine(root, DataFolderMarker), "Korvane data folder: its content is replaced when the packaged content is extracted\n");
        return true;
    }

    /// <summary>Made by the host (its marker, or the layout an extraction from before the marker left), or
    /// empty apart from the packaged content.</summary>
    private static bool IsOwnDataFolder(string root, string content)
    {
        if (File.Exists(Path.Combine(root, DataFolderMarker))) return true;
        if (File.Exists(Path.Combine(root, "files.txt")) && File.Exists(Path.Combine(root, "package.txt")) && Directory.Exists(Path.Combine(root, "lua")))
            return true;
        return Directory.EnumerateFileSystemEntries(root).All(entry => Holds(Path.GetFullPath(entry), content));
    }

    private static bool Holds(string entry, string content) =>
        content == entry || content.StartsWith(entry + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void ClearDataFolder(string root, string content)
    {
        var contentInside = content.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (Directory.Exists(root) && !contentInside) Directory.Delete(root, recursive: true);
        else if (Directory.Exists(root))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            {
                var full = Path.GetFullPath(entry);
                if (Holds(full, content)) continue;
                if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
                else File.Delete(full);
            }
        }
        Directory.CreateDirectory(root);
    }

    internal static bool TryPackageNumber(string text, out decimal number) =>
        decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number);
}
