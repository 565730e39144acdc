using System.Reflection;
using Brenmark.Context;
using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// Built-in resources: files embedded in registered assemblies under the logical name
/// "Resources/&lt;path&gt;.&lt;ext&gt;", loaded by path without extension with "/" separators
/// (Resources.Load&lt;Texture2D&gt;("ui/logo")). Assemblies registered later are searched first, so the app
/// can replace what the engine ships. A loaded asset is cached and handed out again until destroyed, by
/// the engine it was loaded for: each engine has its cache, so no engine is handed another's objects.
/// The assemblies and loaders are the app's start-up configuration, the same for every engine.
/// Main thread only.
/// </summary>
public static class Resources
{
    public const string DefaultPrefix = "Resources/";

    private static readonly object s_lock = new();
    private static readonly List<(Assembly Assembly, Dictionary<string, List<Entry>> Entries)> s_sources = [];
    private static readonly List<ResourceLoader> s_loaders = BuiltInLoaders();
    private static readonly HashSet<string> s_mediaExtensions = [.. s_loaders.SelectMany(l => l.Extensions)];
    private static readonly EngineLocal<AssetCache> s_caches = new(() => new AssetCache());
    // bumped when the assemblies change, so that every engine's cache starts again
    private static int s_sourcesVersion;

    /// <summary>
    /// Makes the embedded resources of <paramref name="assembly"/> whose logical names start with
    /// <paramref name="prefix"/> loadable. Registering an assembly again replaces its earlier registration.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly, string prefix = DefaultPrefix)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var normalPrefix = prefix.Replace('\\', '/');
        var entries = new Dictionary<string, List<Entry>>(StringComparer.OrdinalIgnoreCase);
        foreach (var logical in assembly.GetManifestResourceNames())
        {
            var name = logical.Replace('\\', '/');
            if (!name.StartsWith(normalPrefix, StringComparison.Ordinal)) continue;
            var (path, extension) = Split(name[normalPrefix.Length..]);
            if (path.Length == 0) continue;
            if (!entries.TryGetValue(path, out var list)) entries[path] = list = [];
            list.Add(new Entry(logical, path, extension));
        }
        lock (s_lock)
        {
            s_sources.RemoveAll(s => s.Assembly == assembly);
            s_sources.Insert(0, (assembly, entries));
            s_sourcesVersion++;
        }
    }

    /// <summary>
    /// Adds a loader (for example scene templates from JSON). It is tried before the built-in catch-all
    /// text loader and after loaders registered earlier for the same extensions.
    /// </summary>
    public static void RegisterLoader(ResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (s_lock)
        {
            var firstCatchAll = s_loaders.FindIndex(l => l.Extensions.Count == 0);
            if (loader.Extensions.Count == 0 || firstCatchAll < 0) s_loaders.Add(loader);
            else s_loaders.Insert(firstCatchAll, loader);
        }
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Any asset at the path: the first loader that makes something of the file wins.</summary>
    public static EngineObject? Load(string path) => Load<EngineObject>(path);

    /// <summary>The asset of <paramref name="type"/> (or a type derived from it) at the path, or null.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = path.Replace('\\', '/').Trim('/');
        lock (s_lock)
        {
            // Loaders for named extensions first; then the catch-all ones, on files that are not media
            // before the rest, so "a.txt" beats "a.png" when a text is asked for.
            foreach (var pass in new[] { Pass.Named, Pass.CatchAllUnclaimed, Pass.CatchAllAny })
            {
                foreach (var (assembly, entries) in s_sources)
                {
                    if (!entries.TryGetValue(key, out var files)) continue;
                    foreach (var entry in files)
                    {
                        if (pass == Pass.CatchAllUnclaimed && IsClaimed(entry.Extension)) continue;
                        var found = LoadEntry(assembly, entry, type, catchAll: pass != Pass.Named);
                        if (found is not null) return found;
                    }
                }
            }
        }
        return null;
    }

    private enum Pass
    {
        Named,
        CatchAllUnclaimed,
        CatchAllAny,
    }

    // Files of the engine's own media kinds (images, sounds, fonts) are texts only as a last resort.
    private static bool IsClaimed(string extension) => s_mediaExtensions.Contains(extension);

    /// <summary>Forgets cached assets (they stay valid for whoever holds them).</summary>
    public static void ClearCache()
    {
        lock (s_lock) s_caches.Current.Assets.Clear();
    }

    private static EngineObject? LoadEntry(Assembly assembly, Entry entry, Type type, bool catchAll)
    {
        var (logical, _, extension) = entry;
        ResourceFile? file = null;
        var cache = CacheOfCaller();
        foreach (var loader in s_loaders)
        {
            if ((loader.Extensions.Count == 0) != catchAll) continue;
            if (!type.IsAssignableFrom(loader.AssetType) || !loader.Accepts(extension)) continue;
            var cacheKey = (assembly.FullName + "|" + logical, loader.AssetType);
            if (cache.TryGetValue(cacheKey, out var cached) && !cached.IsDestroyed) return cached;

            file ??= Read(assembly, entry);
            if (file is null) return null;
            EngineObject? asset;
            try
            {
                asset = loader.Load(file);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Resources.Load failed for \"{logical}\": {e.Message}");
                continue;
            }
            if (asset is null) continue;
            if (asset.Name.Length == 0) asset.Name = file.Name;
            cache[cacheKey] = asset;
            return asset;
        }
        return null;
    }

    // the calling engine's cache (the process's outside any engine), emptied if the assemblies changed since
    private static Dictionary<(string Entry, Type Type), EngineObject> CacheOfCaller()
    {
        var cache = s_caches.Current;
        if (cache.SourcesVersion != s_sourcesVersion)
        {
            cache.Assets.Clear();
            cache.SourcesVersion = s_sourcesVersion;
        }
        return cache.Assets;
    }

    private sealed class AssetCache
    {
        public readonly Dictionary<(string Entry, Type Type), EngineObject> Assets = [];
        public int SourcesVersion;
    }

    private static ResourceFile? Read(Assembly assembly, Entry entry)
    {
        using var stream = assembly.GetManifestResourceStream(entry.Logical);
        if (stream is null) return null;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return new ResourceFile(entry.Path, entry.Extension, memory.ToArray());
    }

    private readonly record struct Entry(string Logical, string Path, string Extension);

    /// <summary>Splits "a/b/name.ext" into ("a/b/name", "ext"); a dot before the last "/" is not an extension.</summary>
    private static (string Path, string Extension) Split(string name)
    {
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        return dot > slash + 1 ? (name[..dot], name[(dot + 1)..].ToLowerInvariant()) : (name, "");
    }

    private static List<ResourceLoader> BuiltInLoaders()
    {
        string[] images = ["png", "jpg", "jpeg"];
        return
        [
            new(typeof(Texture2D), images, f => Texture2D.FromImageBytes(f.Bytes)),
            new(typeof(Sprite), images, f => Texture2D.FromImageBytes(f.Bytes) is { } t ? Sprite.Create(t) : null),
            new(typeof(AudioClip), ["wav", "ogg", "mp3"], f => AudioClip.FromBytes(f.Name, f.Bytes, AudioClip.FormatFromExtension(f.Extension))),
            new(typeof(Font), ["ttf", "otf", "ttc"], f => Font.Load(f.Name, f.Bytes)),
            new(typeof(TextAsset), [], f => new TextAsset(f.Name, f.Bytes)),
        ];
    }
}
