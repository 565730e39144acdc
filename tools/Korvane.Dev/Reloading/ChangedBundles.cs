using Korvane.Configuration;
using Korvane.Pack;
using Korvane.Pack.Packing;

namespace Korvane.Dev.Reloading;

/// <summary>The bundles among changed output paths, by the set they belong to ("ui/login.assetpak" -> ui, login.assetpak).</summary>
public static class ChangedBundles
{
    /// <summary>Set name (the name its manager is registered under) -> changed bundle names, the manifest bundle included.</summary>
    public static Dictionary<string, SortedSet<string>> Of(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var sets = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var set = BundleSet.All.FirstOrDefault(s => s.Folder.Length > 0 && path.StartsWith(s.Folder, StringComparison.Ordinal)) ?? BundleSet.Main;
            var name = path[set.Folder.Length..];
            if (name.Contains('/') || !(name == set.ManifestName || name.EndsWith(Korvane.Configuration.AppConst.ExtName, StringComparison.Ordinal))) continue;
            if (!sets.TryGetValue(set.ManifestName, out var names)) sets[set.ManifestName] = names = new(StringComparer.Ordinal);
            names.Add(name);
        }
        return sets;
    }
}
