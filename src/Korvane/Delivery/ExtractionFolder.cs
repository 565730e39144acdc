namespace Korvane.Delivery;

/// <summary>
/// Where an extraction writes. The files go into a new folder beside the data folder ("&lt;name&gt;.extracting"),
/// which replaces the data folder by a rename once every copy has finished and verified; the old folder is
/// moved aside first and removed after. A kill therefore leaves the old complete folder, a missing one, or
/// the new complete one, and since the success mark is removed before any of this, the next launch
/// extracts again in every case but the last. Folders of an extraction that did not finish are removed
/// by the next one; they carry a marker file so nothing else of that name is ever deleted.
/// When the packaged content lies inside the data folder (a data path named without a content folder),
/// the data folder cannot move without it: the extraction then writes straight into the data folder,
/// which its caller empties (sparing the packaged content), and this type does nothing.
/// </summary>
public sealed class ExtractionFolder
{
    /// <summary>Written into every folder an extraction makes, so the data folder it becomes is known as the host's.</summary>
    public const string MarkerName = ".korvane-data";
    public const string MarkerText = "Korvane data folder: its content is replaced when the packaged content is extracted\n";

    private readonly string _root;
    private readonly string _content;

    /// <param name="dataFolder">the data folder, ending with "/"</param>
    /// <param name="packagedContent">the packaged content folder, which is never touched</param>
    public ExtractionFolder(string dataFolder, string packagedContent)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(packagedContent);
        _root = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar);
        _content = Path.GetFullPath(packagedContent).TrimEnd(Path.DirectorySeparatorChar);
        InPlace = _content == _root || _content.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || Path.GetDirectoryName(_root) is null;
        Work = InPlace ? dataFolder : _root + ".extracting/";
    }

    /// <summary>Whether the files are written straight into the data folder.</summary>
    public bool InPlace { get; }

    /// <summary>The folder the copies go to, ending with "/".</summary>
    public string Work { get; }

    private string Replaced => _root + ".replaced";

    /// <summary>Clears what an interrupted extraction left and makes the empty folder to write into.</summary>
    public void Prepare()
    {
        if (InPlace) return;
        RemoveOurs(Work.TrimEnd('/'));
        RemoveOurs(Replaced);
        UserFolder.Create(Work);
        File.WriteAllText(Work + MarkerName, MarkerText);
    }

    /// <summary>Puts the finished folder in the data folder's place.</summary>
    public void Complete()
    {
        if (InPlace) return;
        var hadOld = Directory.Exists(_root);
        if (hadOld)
        {
            // rename cannot replace a folder that is not empty: the old one steps aside first, marked
            // before it moves so that what a kill leaves there is known to be ours
            File.WriteAllText(Path.Combine(_root, MarkerName), MarkerText);
            Directory.Move(_root, Replaced);
        }
        Directory.Move(Work.TrimEnd('/'), _root);
        if (hadOld) Remove(Replaced);
    }

    private static void RemoveOurs(string folder)
    {
        if (!Directory.Exists(folder)) return;
        if (!File.Exists(Path.Combine(folder, MarkerName)))
            throw new IOException(folder + " exists and was not made by an extraction; move it away to extract");
        Remove(folder);
    }

    private static void Remove(string folder) => Remove(folder, int.MaxValue);

    /// <summary>
    /// Deletes a folder of ours with its marker last: a kill part-way leaves the folder still marked, so the
    /// next extraction knows it may clear it. (A plain recursive delete takes the entries in the order the
    /// file system lists them, and a folder it left without its marker would be refused on every launch.)
    /// Stops after a number of deletions as a kill would.
    /// </summary>
    internal static void Remove(string folder, int deletionsBeforeStop)
    {
        var marker = Path.Combine(folder, MarkerName);
        var done = 0;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Where(e => e != marker).ToList())
        {
            if (done++ == deletionsBeforeStop) return;
            if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        if (done++ == deletionsBeforeStop) return;
        Directory.Delete(folder, recursive: true);
    }
}
