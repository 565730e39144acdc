namespace Brenmark;

/// <summary>
/// Turns a listed asset into an engine object, by payload kind. A decoder returns null when the asset
/// cannot be given as the requested type; the bundle catches anything a decoder throws.
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly object s_lock = new();
    private static Dictionary<string, Func<BundleAssetContext, EngineObject?>> s_decoders = Defaults();

    /// <summary>Adds or replaces the decoder of one kind (the scene layer plugs templates in this way).</summary>
    public static void Register(string kind, Func<BundleAssetContext, EngineObject?> decoder)
    {
        lock (s_lock) s_decoders = new(s_decoders) { [kind] = decoder };
    }

    internal static Func<BundleAssetContext, EngineObject?>? Find(string kind) =>
        Volatile.Read(ref s_decoders).GetValueOrDefault(kind);

    private static Dictionary<string, Func<BundleAssetContext, EngineObject?>> Defaults() => new(StringComparer.Ordinal)
    {
        [BundleAssetKind.Font] = DecodeFont,
        [BundleAssetKind.Manifest] = DecodeManifest,
    };

    private static Font? DecodeFont(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(Font))) return null;
        return c.ReadEntry() is { } bytes ? new Font(bytes) { Name = c.Asset.Name } : null;
    }

    private static AssetBundleManifest? DecodeManifest(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(AssetBundleManifest))) return null;
        return c.ReadEntry() is { } bytes ? AssetBundleManifest.Parse(bytes) : null;
    }
}
