using System.Collections;
using System.Globalization;
using Brenmark.Logging;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Routines;
using Brenmark.Web;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Utilities;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string ExtractKey = "ExtractResource";
    public const string ExtractDone = "ExtractSuccess";

    /// <summary>Shown in the loading window when extraction stopped; the next launch extracts again.</summary>
    internal const string ExtractFailedText = "解压资源失败，请重新启动!";

    /// <summary>Whether the settings say a complete extraction has finished.</summary>
    public bool IsExtractResource() => Settings.GetString(ExtractKey, "") == ExtractDone;

    /// <summary>The four tests the loading window uses to pick its template's source.</summary>
    internal bool LooksExtracted()
    {
        var data = HostPaths.DataPath;
        return IsExtractResource() && Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
    }

    public void CheckExtractResource() => StartRoutine(OnCheckExtract());

    public void OnExtractResource() => StartRoutine(OnExtract());

    public void CopyFile(string infile, string outfile) => StartRoutine(OnCopy(infile, outfile));

    private IEnumerator OnCheckExtract()
    {
        var data = HostPaths.DataPath;
        if (!LooksExtracted() || !File.Exists(data + "package.txt"))
        {
            OnExtractResource();
            yield break;
        }
        // the scripts the folder holds are checked against its manifest while the check goes on
        var packagedFiles = Application.IsMobilePlatform ? null : HostPaths.ContentUrl;
        var trust = ManifestTrust.Of(Host);
        var scripts = Task.Run(() => DataScriptCheck.Run(data, packagedFiles, trust));
        var version = File.Exists(data + "version.txt") ? TextFiles.FirstLine(data + "version.txt") : "";
        Send(NotiConst.UPDATE_VER, "版本：" + version + " ");

        var infile = HostPaths.ContentUrl + "package.txt";
        var outfile = data + "packagenew.txt";
        // a plain file copy needs no frame of its own; a phone's read does
        if (Application.IsMobilePlatform) yield return Fetch(infile, outfile);
        else CopyPackaged(infile, outfile);

        yield return WaitForEndOfFrame.Instance;
        var fresh = TextFiles.FirstLine(outfile);
        gamepackage = fresh;
        yield return WaitForEndOfFrame.Instance;
        var old = TextFiles.FirstLine(data + "package.txt");
        yield return WaitForEndOfFrame.Instance;
        if (File.Exists(outfile)) File.Delete(outfile);

        if (!scripts.IsCompleted) yield return new WaitUntil(() => scripts.IsCompleted);
        if (scripts.Result is { Mismatched.Count: > 0 } found)
        {
            Log.Warning(DataScriptCheck.Describe(found));
            if (!found.Whole)
            {
                OnExtractResource();
                yield break;
            }
        }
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
        var data = HostPaths.DataPath;
        // an earlier success mark must not survive an extraction that stops half-way
        Settings.DeleteKey(ExtractKey);
        var target = new ExtractionFolder(data, Application.PackagedContentPath);
        if (!TryPrepare(target, data))
        {
            Send(NotiConst.UPDATE_MESSAGE, ExtractFailedText);
            yield break;
        }
        var work = target.Work;

        var content = HostPaths.ContentUrl;
        var packaged = new PackagedRead();
        yield return ReadPackaged(content + "files.txt", packaged);
        var signature = new PackagedRead();
        if (ManifestTrust.Of(Host).IsRequired) yield return ReadPackaged(content + ManifestSignature.FileName, signature);
        var manifest = PackagedManifest(packaged.Bytes, signature.Bytes, content);
        if (manifest is null)
        {
            Send(NotiConst.UPDATE_MESSAGE, ExtractFailedText);
            yield break;
        }
        // the manifest as packaged, its signature beside it
        File.WriteAllBytes(work + "files.txt", manifest.Bytes);
        if (signature.Bytes is not null) File.WriteAllBytes(work + ManifestSignature.FileName, signature.Bytes);
        yield return WaitForEndOfFrame.Instance;

        Send(NotiConst.UPDATE_PROGRESS, "欢迎使用" + Host.Get<DeliveryState>().UserId + ",1,1");

        var copies = new List<Routine>();
        var failed = new List<string>();
        foreach (var entry in manifest.Entries)
        {
            var path = entry.Path;
            var outfile = ManifestPath.Under(work, path);
            if (outfile is null)
            {
                Log.Error("manifest path refused, it would leave the data folder: " + path);
                continue;
            }
            copies.Add(StartRoutine(OnCopy(content + path, outfile, failed, entry.Sha256)));
            doneCount++;
            if (doneCount % indicatorStep == 0) yield return WaitForEndOfFrame.Instance;
        }
        foreach (var copy in copies) yield return copy;
        if (failed.Count > 0)
        {
            // a missing, cut or altered file would be trusted on every later launch: no success mark, start-up stops
            Log.Error($"extraction stopped: {failed.Count} packaged file(s) could not be copied, the first {failed[0]}");
            Send(NotiConst.UPDATE_MESSAGE, ExtractFailedText);
            yield break;
        }
        target.Complete();

        gamepackage = TextFiles.FirstLine(data + "package.txt");
        Settings.SetString(ExtractKey, ExtractDone);
        BeginVersionQuery(gamepackage);
    }

    /// <summary>
    /// Makes the folder the copies go to. A data folder the host did not make (no marker, not empty, not laid
    /// out as a data folder) is refused: the data path may be one the user named, such as their documents, and
    /// nothing in it is touched. Extracting in place empties the folder, sparing the packaged content when it
    /// lies inside (a data path given without a content folder); otherwise what an interrupted extraction left
    /// beside it is cleared.
    /// </summary>
    private static bool TryPrepare(ExtractionFolder target, string data)
    {
        var content = Path.GetFullPath(Application.PackagedContentPath).TrimEnd(Path.DirectorySeparatorChar);
        var root = Path.GetFullPath(data).TrimEnd(Path.DirectorySeparatorChar);
        // a data folder the host named itself (beside or below the data path) is always its own to rebuild
        var chosen = root != Path.GetFullPath(Application.DataPath).TrimEnd(Path.DirectorySeparatorChar);
        if (Directory.Exists(root) && !chosen && !IsOwnDataFolder(root, content))
        {
            Log.Error($"The data folder {root} was not made by Korvane and is not empty; it is left as it is. Name an empty folder or a new one for the data.");
            return false;
        }
        if (target.InPlace)
        {
            ClearDataFolder(root, content);
            File.WriteAllText(Path.Combine(root, ExtractionFolder.MarkerName), ExtractionFolder.MarkerText);
            return true;
        }
        try
        {
            target.Prepare();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("extraction cannot begin: " + e.Message);
            return false;
        }
    }

    /// <summary>The packaged manifest, checked as a downloaded one is; none (logged) when it is refused.</summary>
    private ManifestReading? PackagedManifest(byte[]? bytes, byte[]? signature, string content)
    {
        if (bytes is null)
        {
            Log.Error("packaged manifest not readable: " + content + "files.txt");
            return null;
        }
        var trust = ManifestTrust.Of(Host);
        if (trust.IsRequired && ManifestSignature.Check(bytes, signature, trust) is { } why)
        {
            Log.Error("packaged manifest refused: " + why);
            return null;
        }
        var reading = ManifestReading.Read(bytes, trust.IsRequired);
        if (reading.Error is not null)
        {
            Log.Error("packaged manifest refused: " + reading.Error);
            return null;
        }
        return reading;
    }

    /// <param name="failed">where a copy that could not be made adds its packaged file</param>
    /// <param name="sha256">the bytes the manifest line says the file has; a copy of other bytes is not made</param>
    /// <remarks>The copying and hashing run off the main thread; the routine waits for them between frames.</remarks>
    private static IEnumerator OnCopy(string infile, string outfile, List<string>? failed = null, byte[]? sha256 = null)
    {
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            // an unreadable or altered packaged file leaves nothing behind
            if (read.IsError) Failed(infile, read.Error ?? "", failed);
            else
            {
                var bytes = read.Bytes;
                var write = Task.Run(() =>
                {
                    if (sha256 is not null && VerifiedCopy.Check(bytes, sha256) is { } why) Failed(infile, why, failed);
                    else TryCopy(infile, outfile, () => File.WriteAllBytes(outfile, bytes), failed);
                });
                if (!write.IsCompleted) yield return new WaitUntil(() => write.IsCompleted);
            }
            yield return null;
            yield return null;
            yield break;
        }
        var copy = Task.Run(() =>
        {
            if (sha256 is null) TryCopy(infile, outfile, () => File.Copy(infile, outfile, overwrite: true), failed);
            else TryCopy(infile, outfile, () =>
            {
                if (VerifiedCopy.Copy(infile, outfile, sha256) is { } why) Failed(infile, why, failed);
            }, failed);
        });
        if (!copy.IsCompleted) yield return new WaitUntil(() => copy.IsCompleted);
        yield return null;
    }

    private static void TryCopy(string infile, string outfile, Action write, List<string>? failed)
    {
        try
        {
            // an extraction writes into a folder it has just made or emptied, so no link lies on the way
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
        if (failed is null) return;
        lock (failed) failed.Add(infile);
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
        CopyPackaged(infile, outfile);
    }

    private static void CopyPackaged(string infile, string outfile)
    {
        if (File.Exists(outfile)) File.Delete(outfile);
        File.Copy(infile, outfile, overwrite: true);
    }

    /// <summary>The bytes of one packaged file (a web request on phones); none when it cannot be read.</summary>
    private sealed class PackagedRead
    {
        public byte[]? Bytes { get; set; }
    }

    private static IEnumerator ReadPackaged(string infile, PackagedRead result)
    {
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            result.Bytes = read.IsError ? null : read.Bytes;
            yield return null;
            yield break;
        }
        result.Bytes = File.Exists(infile) ? File.ReadAllBytes(infile) : null;
    }

    /// <summary>
    /// Holds something a host of ours wrote: its marker, or what an earlier version or an extraction cut off
    /// before the marker left (a manifest, the package copy of the check, the update's staging, the main
    /// script); or nothing at all apart from the packaged content.
    /// </summary>
    private static bool IsOwnDataFolder(string root, string content)
    {
        string In(string name) => Path.Combine(root, name);
        if (File.Exists(In(ExtractionFolder.MarkerName)) || File.Exists(In("packagenew.txt")) || Directory.Exists(In(UpdateStaging.FolderName))
            || File.Exists(In("lua/Main.lua")) || IsManifest(In("files.txt")))
            return true;
        return Directory.EnumerateFileSystemEntries(root).All(entry => Holds(Path.GetFullPath(entry), content));
    }

    // a user's own "files.txt" is no manifest: ours has "path|..." lines
    private static bool IsManifest(string file)
    {
        if (!File.Exists(file)) return false;
        using var reader = new StreamReader(file);
        var first = reader.ReadLine();
        return first is not null && first.Contains('|', StringComparison.Ordinal);
    }

    private static bool Holds(string entry, string content) =>
        content == entry || content.StartsWith(entry + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void ClearDataFolder(string root, string content)
    {
        var contentInside = content.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (Directory.Exists(root) && !contentInside) Directory.Delete(root, recursive: true);
        else if (Directory.Exists(root))
        {
            // the marker stays: a kill part-way must leave a folder the next extraction still knows as ours
            foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            {
                var full = Path.GetFullPath(entry);
                if (Holds(full, content) || Path.GetFileName(full) == ExtractionFolder.MarkerName) continue;
                if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
                else File.Delete(full);
            }
        }
        UserFolder.Create(root);
    }

    internal static bool TryPackageNumber(string text, out decimal number) =>
        decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number);
}
