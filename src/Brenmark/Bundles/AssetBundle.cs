using System.IO.Compression;
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.Bundles;

/// <summary>
/// An open bundle file (a ZIP archive with a "bundle.json" index). Opening never throws: a damaged or
/// non-bundle file gives null. Loads are immediate; each asset is decoded once per requested type and the
/// same object is returned again until the bundle is closed.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private readonly object _lock = new();
    private readonly ZipArchive _archive;
    private readonly BundleIndex _index;
    private readonly Dictionary<string, List<EngineObject>> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _shared = new(StringComparer.Ordinal);
    private readonly OpenBundles _openIn;
    private readonly List<Font> _readBeforeClosing = [];
    private bool _closed;

    private AssetBundle(ZipArchive archive, BundleIndex index, string name, OpenBundles openIn)
    {
        _archive = archive;
        _index = index;
        Name = name;
        _openIn = openIn;
    }

    public bool IsClosed { get { lock (_lock) return _closed; } }

    public IReadOnlyList<BundleAssetEntry> Assets => _index.Assets;

    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string assetName) => _index.Find(assetName) is not null;

    /// <summary>
    /// Opens a bundle file, reading only its directory and index; assets are read from the file as they
    /// are loaded, and the file stays open until the bundle is unloaded.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("AssetBundle cannot read " + path + ": " + e.Message);
            return null;
        }
        if (file.Length == 0)
        {
            file.Dispose();
            return null;
        }
        return Open(file, Path.GetFileName(path));
    }

    /// <param name="fallbackName">the name when the index gives none (the file name, for a file)</param>
    public static AssetBundle? LoadFromMemory(byte[]? bytes, string fallbackName = "")
    {
        if (bytes is null || bytes.Length == 0) return null;
        return Open(new MemoryStream(bytes, writable: false), fallbackName);
    }

    private static AssetBundle? Open(Stream stream, string fallbackName)
    {
        try
        {
            var archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var indexEntry = archive.GetEntry(BundleAssetKind.IndexEntry);
            var index = indexEntry is null ? null : BundleIndex.Parse(ReadAll(indexEntry).AsMemory());
            if (index is null)
            {
                archive.Dispose();
                Log.Warning("AssetBundle " + fallbackName + " is not a bundle");
                return null;
            }
            var bundle = new AssetBundle(archive, index, index.Name.Length > 0 ? index.Name : fallbackName, OpenBundles.Current);
            bundle._openIn.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            stream.Dispose();
            Log.Warning("AssetBundle " + fallbackName + " is damaged: " + e.Message);
            return null;
        }
    }

    /// <summary>Every bundle the current engine has open, oldest first.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => OpenBundles.Current.All();

    /// <summary>The bundle of that name the current engine opened most recently, or null.</summary>
    public static AssetBundle? FindLoaded(string name) => OpenBundles.Current.Last(name);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset as <paramref name="type"/>, or null when it is missing or of another kind.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        var entry = _index.Find(name);
        return entry is null ? null : Load(entry, type);
    }

    /// <summary>Every asset of the bundle in listed order, each as its natural type.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets<EngineObject>();

    /// <summary>Every asset that can be given as <paramref name="type"/>, in listed order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var result = new List<EngineObject>();
        foreach (var a in _index.Assets)
            if (Load(a, type) is { } o) result.Add(o);
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys what was loaded.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject[] toDestroy;
        lock (_lock)
        {
            if (_closed) return;
            // fonts loaded from here that outlive the bundle read their bytes while it is still open
            if (!unloadAllLoadedObjects)
                foreach (var font in _readBeforeClosing)
                    if (!font.IsDestroyed) font.ReadNow();
            _readBeforeClosing.Clear();
            _closed = true;
            toDestroy = unloadAllLoadedObjects ? _loaded.Values.SelectMany(l => l).Concat(_shared.Values).Distinct().ToArray() : [];
            _loaded.Clear();
            _shared.Clear();
            _archive.Dispose();
        }
        _openIn.Remove(this);
        foreach (var o in toDestroy) DestroyLoaded(o);
        IsDestroyed = true;
    }

    /// <summary>Closes every bundle the current engine has open (used when an engine shuts down).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Marks a font whose bytes are read from this bundle on first use: they are read before it closes.</summary>
    internal void ReadBeforeClosing(Font font)
    {
        lock (_lock)
        {
            if (_closed) font.ReadNow();
            else _readBeforeClosing.Add(font);
        }
    }

    /// <summary>Up to <paramref name="max"/> bytes from the start of an entry and the entry's whole length, or null when the archive cannot give them.</summary>
    internal (byte[] Bytes, long Length)? ReadEntryHead(string path, int max)
    {
        lock (_lock)
        {
            if (_closed) return null;
            try
            {
                if (_archive.GetEntry(path) is not { } e) return null;
                using var s = e.Open();
                var head = new byte[(int)Math.Min(max, Math.Max(0, e.Length))];
                var n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                return (n == head.Length ? head : head[..n], e.Length);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Log.Warning("AssetBundle " + Name + " entry " + path + " is damaged: " + ex.Message);
                return null;
            }
        }
    }

    internal byte[]? ReadEntry(string path)
    {
        lock (_lock)
        {
            if (_closed) return null;
            try
            {
                var e = _archive.GetEntry(path);
                return e is null ? null : ReadAll(e);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Log.Warning("AssetBundle " + Name + " entry " + path + " is damaged: " + ex.Message);
                return null;
            }
        }
    }

    /// <summary>
    /// The picture of an entry as a texture: our PNGs are decoded straight from the archive into the
    /// texture's pixels; anything else goes through the general decoder. Null when it is no picture.
    /// </summary>
    internal Texture2D? ReadEntryTexture(string path)
    {
        lock (_lock)
        {
            if (_closed) return null;
            try
            {
                if (_archive.GetEntry(path) is not { } e) return null;
                // the PNG is kept beside the picture, which the texture may let go until it is needed
                var png = ReadAll(e);
                if (PngReader.TryRead(new MemoryStream(png, writable: false), out var texture) == PngReader.Outcome.Done && texture is not null)
                {
                    texture.KeepEncoded(png);
                    return texture;
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                // the general decoder below gives its own verdict
            }
        }
        return Texture2D.FromImageBytes(ReadEntry(path));
    }

    internal T? Shared<T>(string key, Func<T?> create) where T : EngineObject
    {
        lock (_lock)
        {
            if (_shared.TryGetValue(key, out var o) && !o.IsDestroyed) return o as T;
        }
        var made = create();
        if (made is null) return null;
        lock (_lock)
        {
            if (_closed) return made;
            _shared[key] = made;
        }
        return made;
    }

    private EngineObject? Load(BundleAssetEntry entry, Type type)
    {
        lock (_lock)
        {
            if (_closed) return null;
            // one object per asset: a later request for a wider type gets the same instance
            if (_loaded.TryGetValue(entry.Name, out var cached)
                && cached.Find(o => !o.IsDestroyed && type.IsInstanceOfType(o)) is { } hit) return hit;
        }
        var decoder = BundleAssetDecoders.Find(entry.Kind);
        if (decoder is null) return null;
        EngineObject? result;
        try
        {
            result = decoder(new BundleAssetContext(this, entry, type));
        }
        catch (Exception e)
        {
            // a payload that does not decode is a missing asset, never a crash of the caller
            Log.Warning("AssetBundle " + Name + " cannot load " + entry.Name + ": " + e.Message);
            return null;
        }
        if (result is null || !type.IsInstanceOfType(result)) return null;
        lock (_lock)
        {
            if (_closed) return result;
            if (!_loaded.TryGetValue(entry.Name, out var list)) _loaded[entry.Name] = list = [];
            list.Add(result);
        }
        return result;
    }

    private static byte[] ReadAll(ZipArchiveEntry e)
    {
        using var s = e.Open();
        // the directory gives the size: read straight into an array of it (a wrong size is caught below)
        if (e.Length is > 0 and < int.MaxValue)
        {
            var bytes = new byte[e.Length];
            var n = s.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            var more = n == bytes.Length ? s.ReadByte() : -1;
            if (n == bytes.Length && more < 0) return bytes;
            using var rest = new MemoryStream();
            rest.Write(bytes, 0, n);
            if (more >= 0) rest.WriteByte((byte)more);
            s.CopyTo(rest);
            return rest.ToArray();
        }
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static void DestroyLoaded(EngineObject o) => DestroyImmediate(o);
}
