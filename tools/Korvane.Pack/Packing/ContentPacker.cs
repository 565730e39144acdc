/*
 * Packing has two phases: Stage reads and checks everything in memory, and Pack then writes the
 * result through OutputFolder.Write. Stage loads the art and sound catalogs first because the
 * bundle reader takes both, then reads the bundles into dictionaries keyed by set and name.
 * CheckTemplates must run before a set is staged, since it yields the dependencies that decide
 * which bundles a set contains and in what order. Staged bytes gather in one OutputFolder, whose
 * Add rejects two inputs with the same output path.
 */
using System.Globalization;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Templates;
using Korvane.Pack.Art;
using Korvane.Pack.Sound;
using Korvane.Pack.Templates;

namespace Korvane.Pack.Packing;

/// <summary>
/// Turns content/ into a packed content folder: the bundles of both sets with their manifest bundles,
/// lua/, package.txt, version.txt and files.txt. Any content error stops the pack with a
/// <see cref="PackException"/> before the output folder is touched.
/// </summary>
public sealed class ContentPacker(ComponentTypeRegistry types)
{
    /// <summary>
    /// With null or empty signingKeys, Write deletes a signature left by an earlier pack. The keys
    /// stay the caller's to dispose.
    /// </summary>
    public OutputFolder Pack(string content, string output, IReadOnlyList<System.Security.Cryptography.ECDsa>? signingKeys = null)
    {
        var outFolder = Stage(content, output);
        outFolder.Write(signingKeys);
        return outFolder;
    }

    /// <summary>Everything of a pack but the writing, so a failing pack leaves the old output intact.</summary>
    public OutputFolder Stage(string content, string output)
    {
        if (!Directory.Exists(content)) throw new PackException($"{content}: no such content folder");
        var art = ArtCatalog.Load(Path.Combine(content, "art", "art.json"));
        var sound = SoundCatalog.Load(Path.Combine(content, "sound", "sounds.json"));
        var reader = new BundleSourceReader(art, sound);
        var sources = ReadSets(Path.Combine(content, "templates"), reader);
        var deps = CheckTemplates(sources);

        // Creating the folder object touches nothing on disk; it only resolves the path and
        // collects bytes.
        var outFolder = new OutputFolder(output);
        foreach (var set in BundleSet.All) StageSet(outFolder, set, sources, deps);
        StageLua(outFolder, Path.Combine(content, "lua"));
        StagePackageFiles(outFolder, content);
        return outFolder;
    }

    private static Dictionary<BundleSet, Dictionary<string, BundleSource>> ReadSets(string templates, BundleSourceReader reader)
    {
        // Sets without a source folder still get an empty dictionary, so later steps can index by
        // any member of BundleSet.All.
        var sets = BundleSet.All.ToDictionary(s => s, _ => new Dictionary<string, BundleSource>(StringComparer.Ordinal));
        if (!Directory.Exists(templates)) return sets;
        foreach (var dir in Directory.GetDirectories(templates).Order(StringComparer.Ordinal))
        {
            var set = BundleSet.All.FirstOrDefault(s => s.Source == Path.GetFileName(dir))
                ?? throw new PackException($"{dir}: unknown bundle set (expected one of {string.Join(", ", BundleSet.All.Select(s => s.Source))})");
            foreach (var bundleDir in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
            {
                var source = reader.Read(set, bundleDir);
                sets[set][source.Name] = source;
            }
        }
        return sets;
    }

    // reads every template as the host will, reporting each problem with its file, node path and field;
    // the asset names that resolve give each bundle's direct dependencies
    private Dictionary<BundleSource, SortedSet<string>> CheckTemplates(Dictionary<BundleSet, Dictionary<string, BundleSource>> sets)
    {
        var problems = new List<string>();
        using (var resolver = new PackAssetResolver((set, name) => Find(sets, set, name)))
        {
            var reader = new TemplateReader(types, resolver);
            foreach (var source in sets.Values.SelectMany(b => b.Values))
            {
                // One resolver serves all bundles in turn, so Current must be switched before this
                // bundle's templates are checked.
                resolver.Current = source;
                foreach (var (file, bytes) in source.Templates)
                    foreach (var e in reader.Check(new TextAsset(file, bytes).Text)) problems.Add($"{file}: {e}");
                // A bundle may use its own assets, but left in Needs its own name would make
                // DependencyOrder report a circle.
                source.Needs.Remove(source.Name);
            }
        }
        // Problems are gathered over all bundles before throwing, so a single run reports them
        // together.
        if (problems.Count > 0) throw new PackException(string.Join(Environment.NewLine, problems));
        return sets.Values.SelectMany(b => b.Values).ToDictionary(s => s, s => s.Needs);
    }

    // a bundle of the own set first, else one of the other set (it is then packed into this set as well)
    private static BundleSource? Find(Dictionary<BundleSet, Dictionary<string, BundleSource>> sets, BundleSet set, string name) =>
        sets[set].GetValueOrDefault(name) ?? sets.Where(s => s.Key != set).Select(s => s.Value.GetValueOrDefault(name)).FirstOrDefault(b => b is not null);

    private static void StageSet(OutputFolder output, BundleSet set, Dictionary<BundleSet, Dictionary<string, BundleSource>> sets,
        Dictionary<BundleSource, SortedSet<string>> deps)
    {
        // the set's own bundles plus every bundle of the other set they need, at any depth
        var members = new SortedDictionary<string, BundleSource>(StringComparer.Ordinal);
        var pending = new Queue<BundleSource>(sets[set].Values);
        while (pending.Count > 0)
        {
            var b = pending.Dequeue();
            // The set's own bundles are queued first, so they win a name that also exists in the
            // other set. Skipping known names also ends the walk when bundles need each other; the
            // sort below then reports the circle.
            if (!members.TryAdd(b.Name, b)) continue;
            // Names are looked up from the set of the bundle that needs them, not from the set
            // being staged. The ! relies on the template check having recorded only names that
            // resolve.
            foreach (var d in deps[b]) pending.Enqueue(Find(sets, b.Set, d)!);
        }

        // The walk above added every dependency by name, so the lookup in members succeeds for
        // each name the sort visits.
        var ordered = DependencyOrder.Sort(members.Keys.ToList(), n => deps[members[n]]);
        var manifest = new AssetBundleManifest(ordered.Select(n => (n, (IReadOnlyList<string>)deps[members[n]].ToList())).ToList());
        foreach (var name in ordered) output.Add(set.Folder + name, members[name].Build());
        // The manifest lists direct dependencies only, and not this bundle itself. A content
        // bundle called ManifestName would make the Add below throw.
        var manifestBundle = new AssetBundleBuilder(set.ManifestName)
            .AddAsset(BundleAssetKind.ManifestAssetName, BundleAssetKind.Manifest, "manifest.json", manifest.ToJson())
            .Build();
        output.Add(set.Folder + set.ManifestName, manifestBundle);
    }

    private static void StageLua(OutputFolder output, string lua)
    {
        // Scripts are optional, unlike the package files: no lua folder simply stages nothing.
        if (!Directory.Exists(lua)) return;
        foreach (var file in Directory.GetFiles(lua, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Output paths use "/" on every platform, so ui\menu.lua on Windows is staged as
            // lua/ui/menu.lua.
            var relative = Path.GetRelativePath(lua, file).Replace('\\', '/');
            output.Add("lua/" + relative, File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// Both files are required and are copied byte for byte, but only the first line of package.txt
    /// is validated.
    /// </summary>
    private static void StagePackageFiles(OutputFolder output, string content)
    {
        foreach (var name in new[] { "package.txt", "version.txt" })
        {
            var path = Path.Combine(content, name);
            if (!File.Exists(path)) throw new PackException($"{path}: missing");
            var bytes = File.ReadAllBytes(path);
            var first = FirstLine(bytes);
            if (name == "package.txt" && !IsPackageNumber(first))
                throw new PackException($"{path}: the first line must be a package number (digits, optionally with a fraction), not \"{first}\"");
            output.Add(name, bytes);
        }
    }

    /// <summary>
    /// Stopping at either \r or \n keeps a Windows line ending out of the result. Nothing is
    /// trimmed, so a trailing space makes a package number invalid, and an empty text gives an
    /// empty line.
    /// </summary>
    private static string FirstLine(byte[] bytes)
    {
        var text = new TextAsset("", bytes).Text;
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// Accepts "12" and "1.5"; rejects "", ".5" and "1.2.3". The final parse also rejects digits
    /// too large for a decimal.
    /// </summary>
    private static bool IsPackageNumber(string s) =>
        s.Length > 0 && s.All(c => char.IsAsciiDigit(c) || c == '.') && char.IsAsciiDigit(s[0]) && s.Count(c => c == '.') <= 1
        && decimal.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);
}
