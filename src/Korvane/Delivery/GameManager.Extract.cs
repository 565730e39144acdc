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
        ClearDataFolder(data);

        var infile = Util.AppContentPath() + "files.txt";
        var outfile = data + "files.txt";
        if (File.Exists(outfile)) File.Delete(outfile);
        yield return Fetch(infile, outfile);
        yield return WaitForEndOfFrame.Instance;

        var lines = File.ReadAllLines(outfile);
        Send(NotiConst.UPDATE_PROGRESS, "欢迎使用" + AppConst.UserId + ",1,1");

        var copies = new List<Routine>();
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
            copies.Add(StartRoutine(OnCopy(content + path, target)));
            doneCount++;
            if (doneCount % indicatorStep == 0) yield return WaitForEndOfFrame.Instance;
        }
        foreach (var copy in copies) yield return copy;

        gamepackage = Util.GetFileText(data + "package.txt");
        Settings.SetString(ExtractKey, ExtractDone);
        BeginVersionQuery(gamepackage);
    }

    private static IEnumerator OnCopy(string infile, string outfile)
    {
        var folder = Path.GetDirectoryName(outfile);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            if (File.Exists(outfile)) File.Delete(outfile);
            // an unreadable packaged file leaves nothing behind; the copy still counts as done
            if (!read.IsError) File.WriteAllBytes(outfile, read.Bytes);
            else Log.Error("packaged file not readable: " + infile + " " + read.Error);
            yield return null;
            yield return null;
            yield break;
        }
        if (File.Exists(outfile)) File.Delete(outfile);
        File.Copy(infile, outfile, overwrite: true);
        yield return null;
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
    /// </summary>
    private static void ClearDataFolder(string data)
    {
        var content = Path.GetFullPath(Application.PackagedContentPath).TrimEnd(Path.DirectorySeparatorChar);
        var root = Path.GetFullPath(data).TrimEnd(Path.DirectorySeparatorChar);
        var contentInside = content.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (Directory.Exists(root) && !contentInside) Directory.Delete(root, recursive: true);
        else if (Directory.Exists(root))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            {
                var full = Path.GetFullPath(entry);
                if (content == full || content.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
                else File.Delete(full);
            }
        }
        Directory.CreateDirectory(root);
    }

    internal static bool TryPackageNumber(string text, out decimal number) =>
        decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number);
}
