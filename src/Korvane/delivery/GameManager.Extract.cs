/*
 * Brings the packaged content into the writable data folder and then hands over to the version
 * query. The check routine starts an extraction when the data folder is incomplete or the package
 * carries a higher number; otherwise it goes straight to the query. The extraction reads the
 * manifest, copies its entries into a work folder with one routine per file, and completes the
 * folder only if no copy failed. The success mark in the settings ties the two together: it is
 * deleted before any file work and written back last, so an interrupted run counts as not
 * extracted.
 */
using System.Collections;
using System.Globalization;
using Brenmark;

namespace Vasquill;

public partial class GameManager
{
    public const string ExtractKey = "ExtractResource";
    public const string ExtractDone = "ExtractSuccess";

    /// <summary>Whether the settings say a complete extraction has finished.</summary>
    public bool IsExtractResource() => Settings.GetString(ExtractKey, "") == ExtractDone;

    /// <summary>The four tests the loading window uses to pick its template's source.</summary>
    internal bool LooksExtracted()
    {
        // The path already ends with "/", so names are appended directly. The mark is tested
        // together with the folder because the settings can outlive deleted files.
        var data = Util.DataPath;
        return IsExtractResource() && Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
    }

    public void CheckExtractResource() => StartRoutine(OnCheckExtract());

    public void OnExtractResource() => StartRoutine(OnExtract());

    private IEnumerator OnCheckExtract()
    {
        var data = Util.DataPath;
        // package.txt is tested on top of the usual conditions because its number is needed for
        // the comparison below.
        if (!LooksExtracted() || !File.Exists(data + "package.txt"))
        {
            OnExtractResource();
            yield break;
        }
        var version = File.Exists(data + "version.txt") ? Util.GetFileText(data + "version.txt") : "";
        Send(NotiConst.UPDATE_VER, "版本：" + version + " ");

        var infile = Util.AppContentPath() + "package.txt";
        var outfile = data + "packagenew.txt";
        // The packaged file goes to a separate name so that the installed package.txt stays
        // available as the old side of the comparison; the temporary copy is deleted once both
        // texts are in memory.
        yield return Fetch(infile, outfile);

        yield return WaitForEndOfFrame.Instance;
        var fresh = Util.GetFileText(outfile);
        gamepackage = fresh;
        yield return WaitForEndOfFrame.Instance;
        var old = Util.GetFileText(data + "package.txt");
        yield return WaitForEndOfFrame.Instance;
        if (File.Exists(outfile)) File.Delete(outfile);

        // If either text does not parse, the routine ends here with neither an extraction nor a
        // version query.
        if (!TryPackageNumber(fresh, out var freshNumber) || !TryPackageNumber(old, out var oldNumber))
        {
            Log.Error("package number is not a decimal number: \"" + fresh + "\" / \"" + old + "\"");
            yield break;
        }
        var now = DateTime.Now.ToString(CultureInfo.InvariantCulture);
        Log.Info(" infofiles  " + freshNumber.ToString(CultureInfo.InvariantCulture) + "   " + now);
        Log.Info(" outfiles  " + oldNumber.ToString(CultureInfo.InvariantCulture) + "    " + now);
        // Only a strictly higher packaged number extracts again: 1.3 over an installed 1.2 does,
        // while 1.2 over 1.2, or 1.1 over 1.2, goes on to the version query.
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
        // from here until the end the data folder must not pass for extracted
        Settings.DeleteKey(ExtractKey);
        var target = new ExtractionFolder(data, Application.PackagedContentPath);
        target.Prepare();
        var work = target.Work;

        var content = Util.AppContentPath();
        var packaged = new PackagedRead();
        yield return ReadPackaged(content + "files.txt", packaged);
        var signature = new PackagedRead();
        // The signature is read only when trust is required; otherwise its bytes stay null and are
        // not looked at.
        if (ManifestTrust.Current.IsRequired) yield return ReadPackaged(content + ManifestSignature.FileName, signature);
        var manifest = PackagedManifest(packaged.Bytes, signature.Bytes, content);
        if (manifest is null) yield break;
        File.WriteAllBytes(work + "files.txt", manifest.LocalText());
        yield return WaitForEndOfFrame.Instance;

        Send(NotiConst.UPDATE_PROGRESS, "欢迎使用" + AppConst.UserId + ",1,1");

        var copies = new List<Routine>();
        var failures = new List<string>();
        foreach (var entry in manifest.Entries)
        {
            var path = entry.Path;
            // A null result marks a path that would lead outside the work folder; such an entry is
            // logged and skipped.
            var outfile = ManifestPath.Under(work, path);
            if (outfile is null)
            {
                Log.Error("manifest path refused, it would leave the data folder: " + path);
                continue;
            }
            copies.Add(StartRoutine(OnCopy(content + path, outfile, entry.Sha256, failures)));
            doneCount++;
            // Gives up a frame after every indicatorStep entries, so a long manifest does not
            // start all its copies in one frame. doneCount counts copies started, not finished.
            if (doneCount % indicatorStep == 0) yield return WaitForEndOfFrame.Instance;
        }
        // The failure list is shared by all copies and is final only after each of them has ended,
        // so it must not be tested before this loop.
        foreach (var copy in copies) yield return copy;
        if (failures.Count > 0)
        {
            // no success mark: the next launch extracts again
            Log.Error("extraction stopped, " + failures.Count + " packaged file(s) failed; the first: " + failures[0]);
            yield break;
        }
        target.Complete();

        // Read from the data folder, not the work folder, so this has to follow Complete().
        gamepackage = Util.GetFileText(data + "package.txt");
        Settings.SetString(ExtractKey, ExtractDone);
        BeginVersionQuery(gamepackage);
    }

    public void CopyFile(string infile, string outfile) => StartRoutine(OnCopy(infile, outfile, null, []));

    /// <summary>The packaged manifest, checked as a downloaded one is; none (logged) when it is refused.</summary>
    private static ManifestReading? PackagedManifest(byte[]? bytes, byte[]? signature, string content)
    {
        if (bytes is null)
        {
            Log.Error("packaged manifest not readable: " + content + "files.txt");
            return null;
        }
        var trust = ManifestTrust.Current;
        if (trust.IsRequired)
        {
            // Check returns the reason for a refusal, or null when the signature is accepted. It
            // runs on the raw bytes before they are parsed, so a refused manifest is never
            // interpreted.
            if (ManifestSignature.Check(bytes, signature, trust) is { } why)
            {
                Log.Error("packaged manifest refused: " + why);
                return null;
            }
        }
        var reading = ManifestReading.Read(bytes, trust.IsRequired);
        if (reading.Error is not null)
        {
            Log.Error("packaged manifest refused: " + reading.Error);
            return null;
        }
        return reading;
    }

    /// <summary>One copy; a packaged file that cannot be read or does not match its line is added to <paramref name="failures"/>.</summary>
    private static IEnumerator OnCopy(string infile, string outfile, byte[]? sha256, List<string> failures)
    {
        var folder = Path.GetDirectoryName(outfile);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            if (File.Exists(outfile)) File.Delete(outfile);
            // The reason is the read error if there is one, null when no hash was given, and
            // otherwise the result of the hash check; null means the bytes may be written.
            var why = read.IsError ? read.Error : sha256 is null ? null : VerifiedCopy.Check(read.Bytes, sha256);
            // a packaged file that is unreadable or not what the manifest says leaves nothing behind
            if (why is null) File.WriteAllBytes(outfile, read.Bytes);
            else failures.Add(infile + " " + why);
            yield return null;
            yield return null;
            yield break;
        }
        // File errors become entries in the failure list, so one bad file does not keep the others
        // from being tried. The yield stands after the block because C# forbids yield return
        // inside a try that has a catch.
        try
        {
            if (sha256 is null)
            {
                if (File.Exists(outfile)) File.Delete(outfile);
                File.Copy(infile, outfile, overwrite: true);
            }
            else if (VerifiedCopy.Copy(infile, outfile, sha256) is { } why) failures.Add(infile + " " + why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failures.Add(infile + " " + e.Message);
        }
        yield return null;
    }

    /// <summary>The bytes of one packaged file (a web request on phones); none when it cannot be read.</summary>
    private sealed class PackagedRead
    {
        public byte[]? Bytes { get; set; }
    }

    /// <summary>
    /// Iterators cannot have out or ref parameters, so the bytes come back through the result
    /// object; the caller must yield on this routine before reading them.
    /// </summary>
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

    /// <summary>Copies one packaged file (read through a web request on phones), as the check and the extraction do it.</summary>
    private static IEnumerator Fetch(string infile, string outfile)
    {
        if (Application.IsMobilePlatform)
        {
            var read = WebRequest.Get(infile).Send();
            yield return read;
            // The earlier file is removed before the error test, so a failed read cannot leave old
            // content that looks fresh.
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
    /// Accepts digits with an optional decimal point, after trimming: "1.2\n" gives 1.2, while "",
    /// "-1" and "1.2.3" fail. The value is a decimal number, not a dotted version, so "1.10" equals
    /// 1.1 and ranks below 1.9. The invariant culture keeps the point a decimal separator on every
    /// device.
    /// </summary>
    internal static bool TryPackageNumber(string text, out decimal number) =>
        decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out number);
}
