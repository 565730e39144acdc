/*
 * Swaps changed bundles under a running scene, one bundle set at a time. Apply first notes which
 * pictures and clips came from the changed bundles, then discards those bundles and their open
 * dependents, reads the manifest again if it changed, and finally reopens panels and requests the
 * noted assets anew. The notes must come before the discard, because an asset's origin is found by
 * comparing it with what the still open bundle returns.
 */
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Bundles;
using Korvane.Framework;
using Korvane.UI.Panels;
using Korvane.UI.Sound;

namespace Korvane.Dev.Reloading;

/// <summary>
/// Takes changed bundle files into the running client. Each changed bundle, and every open bundle that
/// needs one (its templates hold the old assets), is closed whatever its count, its loaded assets
/// destroyed; a changed manifest is read again. Then panels whose own bundle changed are closed and
/// opened again from the new template; pictures and sounds that came from a changed bundle are loaded
/// again by name and put back where they were, so other panels keep their state.
/// </summary>
public sealed class BundleRefresh(Engine engine)
{
    /// <summary>Starts the refresh; <paramref name="done"/> runs once every set has been read again.</summary>
    public void Apply(IReadOnlyDictionary<string, SortedSet<string>> changed, Action? done = null)
    {
        ArgumentNullException.ThrowIfNull(changed);
        var host = Host.Of(engine);
        var sets = host.Managers.Find(ManagerName.ResourceList) as ResourceManagerList;
        // Starts at 1 for the loop itself, so a set that finishes at once cannot run done early.
        // With two such sets the count goes 1, 2, 1, 2, 1, and the last Finished call brings it to
        // 0. When every set is skipped, done still runs.
        var pending = 1;
        void Finished()
        {
            if (--pending == 0) done?.Invoke();
        }
        foreach (var (setName, changedNames) in changed)
        {
            // before start-up has read a set, its first reads take the new files anyway
            if (sets?.GetResManage(setName) is not { } res) continue;
            // A copy, since removing the manifest's name would otherwise alter the caller's set.
            // The set's name is also its manifest bundle's name, so Remove tells whether the
            // manifest changed.
            var names = new SortedSet<string>(changedNames, StringComparer.Ordinal);
            var manifestChanged = names.Remove(setName);
            // If a changed and the open bundle b depends on it, closing holds a and b, while names
            // holds only a. Distinct matters when b changed too, as it then comes from both
            // halves.
            var closing = names.Concat(res.OpenBundleNames.Where(b => res.DependenciesOf(b).Any(names.Contains))).Distinct().ToList();
            var pictures = Pictures(res, names);
            var clips = Clips(res, names);
            foreach (var name in closing) res.Discard(name);
            pending++;
            // Runs at once, or as Initialize's callback when the manifest is read again, so the
            // new loads follow the new manifest. Finished is called once the asset loads are
            // requested; done does not wait for their callbacks.
            void Reopen()
            {
                ReopenPanels(host.Managers.Find(ManagerName.Panel) as PanelManager, setName, names);
                Rebind(res, pictures);
                Reload(res, host.Managers.Find(ManagerName.Sound) as SoundManager, clips);
                Log.Info("reloaded " + string.Join(", ", closing.Concat(manifestChanged ? [setName] : []).Order(StringComparer.Ordinal)) + " in set " + setName);
                Finished();
            }
            if (manifestChanged)
            {
                res.Discard(setName);
                res.Initialize(setName, Reopen);
            }
            else Reopen();
        }
        Finished();
    }

    private static void ReopenPanels(PanelManager? panels, string setName, SortedSet<string> names)
    {
        if (panels is null) return;
        foreach (var panel in panels.Opened.Current)
            if (panel.ResName == setName && names.Contains(panel.BundleName)) panels.Reopen(panel);
    }

    private sealed record Picture(Graphic Target, string Bundle, string Asset);

    // the images and raw images in the scene showing an asset of a changed bundle
    private List<Picture> Pictures(ResourceManager res, SortedSet<string> names)
    {
        var found = new List<Picture>();
        // A changed bundle that is not open is dropped here, which is why Owner can rely on a
        // non-null bundle.
        var open = names.Select(n => (Name: n, Bundle: res.OpenBundle(n))).Where(b => b.Bundle is not null).ToList();
        if (open.Count == 0 || engine.Scene is null) return found;
        foreach (var root in engine.Scene.Roots)
        {
            foreach (var image in root.GetComponentsInChildren<Image>(true))
                if (image.Sprite is { } sprite && Owner(open, sprite, typeof(Sprite), BundleAssetKind.Sprite) is { } b) found.Add(new(image, b, sprite.Name));
            foreach (var raw in root.GetComponentsInChildren<RawImage>(true))
                if (raw.Texture is { } texture && Owner(open, texture, typeof(Texture2D), BundleAssetKind.Texture) is { } b) found.Add(new(raw, b, texture.Name));
        }
        return found;
    }

    /// <summary>
    /// Keyed by object identity, so that Reload can look up a clip the sound manager holds and
    /// learn which bundle and asset name it came from.
    /// </summary>
    private static Dictionary<AudioClip, (string Bundle, string Asset)> Clips(ResourceManager res, SortedSet<string> names)
    {
        var clips = new Dictionary<AudioClip, (string, string)>(ReferenceEqualityComparer.Instance);
        foreach (var name in names)
        {
            if (res.OpenBundle(name) is not { } bundle) continue;
            foreach (var entry in bundle.Assets.Where(a => a.Kind == BundleAssetKind.Audio))
                if (bundle.LoadAsset<AudioClip>(entry.Name) is { } clip) clips[clip] = (name, entry.Name);
        }
        return clips;
    }

    /// <summary>
    /// Name and kind are compared first, so a bundle without such an asset is not asked to load it.
    /// The reference check then tells apart two bundles that hold assets of the same name.
    /// </summary>
    private static string? Owner(List<(string Name, AssetBundle? Bundle)> open, EngineObject asset, Type type, string kind)
    {
        foreach (var (name, bundle) in open)
            if (bundle!.Assets.Any(a => a.Name == asset.Name && a.Kind == kind) && ReferenceEquals(bundle.LoadAsset(asset.Name, type), asset))
                return name;
        return null;
    }

    private static void Rebind(ResourceManager res, List<Picture> pictures)
    {
        // Each load call takes one bundle and one asset type, hence the grouping by both. Three
        // images showing x, x and y from one bundle make one request for [x, y], and Put hands the
        // results to all three.
        foreach (var group in pictures.GroupBy(p => (p.Bundle, IsRaw: p.Target is RawImage)))
        {
            var assets = group.Select(p => p.Asset).Distinct(StringComparer.Ordinal).ToArray();
            var targets = group.ToList();
            void Put(EngineObject?[] objs)
            {
                // Results are matched to names by index. An entry that is null or of another type
                // leaves the old picture in place, and targets destroyed in the meantime, for
                // instance with a reopened panel, are passed over.
                for (var i = 0; i < assets.Length && i < objs.Length; i++)
                    foreach (var p in targets.Where(t => t.Asset == assets[i] && !t.Target.IsDestroyed))
                    {
                        if (p.Target is Image image && objs[i] is Sprite sprite) image.Sprite = sprite;
                        else if (p.Target is RawImage raw && objs[i] is Texture2D texture) raw.Texture = texture;
                    }
            }
            if (group.Key.IsRaw) res.LoadAsset<Texture2D>(group.Key.Bundle, assets, Put, null);
            else res.LoadAsset<Sprite>(group.Key.Bundle, assets, Put, null);
        }
    }

    private static void Reload(ResourceManager res, SoundManager? sounds, Dictionary<AudioClip, (string Bundle, string Asset)> clips)
    {
        if (sounds is null || clips.Count == 0) return;
        foreach (var bundle in clips.Values.Select(c => c.Bundle).Distinct(StringComparer.Ordinal))
        {
            var assets = clips.Values.Where(c => c.Bundle == bundle).Select(c => c.Asset).Distinct(StringComparer.Ordinal).ToArray();
            res.LoadAsset<AudioClip>(bundle, assets, objs =>
            {
                var fresh = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
                for (var i = 0; i < assets.Length && i < objs.Length; i++)
                    if (objs[i] is AudioClip clip) fresh[assets[i]] = clip;
                // This runs once per bundle, so the lookup answers only for clips of the bundle
                // just loaded. It gives null for clips of other bundles and for names that did not
                // load.
                sounds.ReplaceClips(old => clips.TryGetValue(old, out var from) && from.Bundle == bundle ? fresh.GetValueOrDefault(from.Asset) : null);
            }, null);
        }
    }
}
