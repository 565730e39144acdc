using System.Text;
using Brenmark.Logging;

namespace Korvane.Delivery;

/// <summary>
/// Where an update's files wait until all of them have arrived and verified: ".update/" in the data
/// folder, with the files under "files/" by their manifest paths. The update is then applied under a
/// journal: first the journal is written (one "from|to" line per move, the manifest's last), then the
/// moves are made, each a rename, and the journal is removed. A launch that finds a journal makes the
/// remaining moves before anything reads the data folder, so a kill at any moment leaves either the old
/// content with its old manifest or, once the journal exists, the new content with the new manifest.
/// A staging folder without a journal holds downloads of an update that did not finish; the next update
/// takes the files whose bytes match its lines instead of downloading them again.
/// </summary>
public sealed class UpdateStaging
{
    public const string FolderName = ".update";
    private const string JournalName = "journal.txt";
    private const string ManifestName = "manifest.txt";
    private const string SignatureName = "signature.txt";

    // the package and version files and, after them, the manifest move last
    private static readonly string[] s_last = ["package.txt", "version.txt"];

    private readonly string _data;

    /// <param name="dataFolder">the data folder, ending with "/"</param>
    public UpdateStaging(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _data = dataFolder;
    }

    public string Root => _data + FolderName + "/";

    /// <summary>Whether a manifest path points into the staging folder, which no manifest may write.</summary>
    public static bool IsItsOwn(string path) =>
        path.Split('/')[0].Trim().Equals(FolderName, StringComparison.OrdinalIgnoreCase);

    public string JournalPath => Root + JournalName;

    /// <summary>Where the update's copy of a manifest path is kept (the path has been checked by <see cref="ManifestPath"/>).</summary>
    public string StagedPath(string path) => Root + "files/" + path;

    /// <summary>Whether a verified copy of the file is already staged; a staged copy that does not match is removed.</summary>
    public bool HasVerified(string path, byte[]? sha256)
    {
        var staged = StagedPath(path);
        if (!File.Exists(staged)) return false;
        if (sha256 is not null && VerifiedCopy.Matches(staged, sha256)) return true;
        File.Delete(staged);
        return false;
    }

    /// <summary>Applies the staged files: the paths, then the package and version files, then the manifest's signature and the manifest.</summary>
    public void Commit(IEnumerable<string> stagedPaths, byte[] manifest, byte[]? signature = null) => Commit(stagedPaths, manifest, int.MaxValue, signature);

    /// <summary>As <see cref="Commit(IEnumerable{string}, byte[], byte[])"/>, stopping after a number of moves as a kill would.</summary>
    internal void Commit(IEnumerable<string> stagedPaths, byte[] manifest, int movesBeforeStop, byte[]? signature = null)
    {
        ArgumentNullException.ThrowIfNull(stagedPaths);
        ArgumentNullException.ThrowIfNull(manifest);
        RealRoot();
        WriteDurably(Root + ManifestName, manifest);
        if (signature is not null) WriteDurably(Root + SignatureName, signature);
        var paths = stagedPaths.ToList();
        var ordered = paths.Where(p => !s_last.Contains(p, StringComparer.Ordinal))
            .Concat(s_last.Where(paths.Contains));
        var journal = new StringBuilder();
        foreach (var path in ordered) journal.Append(FolderName).Append("/files/").Append(path).Append('|').Append(path).Append('\n');
        if (signature is not null) journal.Append(FolderName).Append('/').Append(SignatureName).Append('|').Append(ManifestSignature.FileName).Append('\n');
        journal.Append(FolderName).Append('/').Append(ManifestName).Append("|files.txt\n");
        WriteDurably(JournalPath, Encoding.UTF8.GetBytes(journal.ToString()));
        Finish(movesBeforeStop);
    }

    /// <summary>Makes the moves a journal still lists, then removes the staging folder. False when there was no journal.</summary>
    public bool Finish() => Finish(int.MaxValue);

    internal bool Finish(int movesBeforeStop)
    {
        // a staging folder that is a link holds nothing of ours: the link goes, the journal with it
        if (RemoveLinkedRoot() || !File.Exists(JournalPath)) return false;
        var moves = 0;
        foreach (var line in File.ReadAllLines(JournalPath))
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar <= 0) continue;
            var from = ManifestPath.Under(_data, line[..bar]);
            var to = ManifestPath.Under(_data, line[(bar + 1)..]);
            if (from is null || to is null)
            {
                Log.Error("update journal line refused: " + line);
                continue;
            }
            // a move made before a kill has no source any more
            if (!File.Exists(from)) continue;
            if (moves++ == movesBeforeStop) return true;
            // the folders on the way are real ones of the data folder, whatever links were planted there
            RealFolders.Prepare(_data, line[(bar + 1)..]);
            File.Move(from, to, overwrite: true);
        }
        File.Delete(JournalPath);
        Discard();
        return true;
    }

    /// <summary>Removes the staging folder (never while a journal still lists moves).</summary>
    public void Discard()
    {
        if (RemoveLinkedRoot() || File.Exists(JournalPath) || !Directory.Exists(Root)) return;
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The staging folder as a real folder of the data folder (a link in its place is removed); its path.</summary>
    public string RealRoot()
    {
        RemoveLinkedRoot();
        UserFolder.Create(Root);
        return Root;
    }

    /// <summary>Where a staged file is written, its folders made real ones first.</summary>
    public string PrepareStaged(string path) => RealFolders.Prepare(_data, FolderName + "/files/" + path);

    private bool RemoveLinkedRoot()
    {
        var root = Root.TrimEnd('/');
        if (!RealFolders.IsLink(root)) return false;
        Log.Warning("the update's staging folder is a link; it is removed, not followed: " + root);
        File.Delete(root);
        return true;
    }

    // temporary file, flushed to the disk, then renamed over the target: a reader sees all of it or none
    private static void WriteDurably(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
