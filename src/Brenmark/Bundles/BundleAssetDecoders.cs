using Brenmark.Assets;
using Brenmark.Context;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Templates;

namespace Brenmark.Bundles;

/// <summary>
/// Turns a listed asset into an engine object, by payload kind. A decoder returns null when the asset
/// cannot be given as the requested type; the bundle catches anything a decoder throws. A decoder
/// registered while an engine runs is that engine's; one registered outside any engine holds for all.
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly Dictionary<string, Func<BundleAssetContext, EngineObject?>> s_builtIn = Defaults();
    private static readonly EngineLocal<DecoderTable> s_registered = new(() => new DecoderTable());

    /// <summary>Adds or replaces the decoder of one kind (the scene layer plugs templates in this way).</summary>
    public static void Register(string kind, Func<BundleAssetContext, EngineObject?> decoder)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(decoder);
        s_registered.Current.Set(kind, decoder);
    }

    internal static Func<BundleAssetContext, EngineObject?>? Find(string kind) =>
        s_registered.OfEngine?.Get(kind) ?? s_registered.Process.Get(kind) ?? s_builtIn.GetValueOrDefault(kind);

    private sealed class DecoderTable
    {
        private readonly Lock _lock = new();
        private Dictionary<string, Func<BundleAssetContext, EngineObject?>> _decoders = new(StringComparer.Ordinal);

        public Func<BundleAssetContext, EngineObject?>? Get(string kind) => Volatile.Read(ref _decoders).GetValueOrDefault(kind);

        public void Set(string kind, Func<BundleAssetContext, EngineObject?> decoder)
        {
            lock (_lock) _decoders = new(_decoders, StringComparer.Ordinal) { [kind] = decoder };
        }
    }

    private static Dictionary<string, Func<BundleAssetContext, EngineObject?>> Defaults() => new(StringComparer.Ordinal)
    {
        [BundleAssetKind.Font] = DecodeFont,
        [BundleAssetKind.Manifest] = DecodeManifest,
        [BundleAssetKind.Sprite] = DecodeSprite,
        [BundleAssetKind.Texture] = DecodeTexture,
        [BundleAssetKind.Audio] = DecodeAudio,
        [BundleAssetKind.Text] = DecodeText,
        [BundleAssetKind.Template] = DecodeTemplate,
    };

    /// <summary>
    /// A template: a detached, out-of-scene tree read with the shared component registry; its asset names
    /// resolve against this bundle and the bundles open beside it. Problems are logged, the rest is kept.
    /// </summary>
    private static SceneObject? DecodeTemplate(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(SceneObject))) return null;
        if (c.ReadEntry() is not { } bytes) return null;
        var doc = new TemplateReader(ComponentTypeRegistry.Shared, new BundleAssetResolver(c.Bundle))
            .Read(new TextAsset(c.Asset.Name, bytes).Text);
        foreach (var e in doc.Errors) Log.Warning("template " + c.Bundle.Name + "/" + c.Asset.Name + ": " + e);
        foreach (var extra in doc.Roots.Skip(1)) EngineObject.DestroyImmediate(extra);
        return doc.Root;
    }

    // one texture per picture entry, shared by every sprite cut from it
    private static Texture2D? EntryTexture(BundleAssetContext c) =>
        c.Shared("texture:" + c.Asset.Entry, () =>
        {
            var t = c.Bundle.ReadEntryTexture(c.Asset.Entry);
            if (t is not null) t.Name = Path.GetFileNameWithoutExtension(c.Asset.Entry);
            return t;
        });

    private static EngineObject? DecodeSprite(BundleAssetContext c)
    {
        // a sprite asked for as a texture gives the picture it is cut from
        if (c.Requested == typeof(Texture2D)) return EntryTexture(c);
        if (!c.Requested.IsAssignableFrom(typeof(Sprite))) return null;
        var texture = EntryTexture(c);
        if (texture is null) return null;
        var meta = c.Asset.Sprite ?? SpriteMetadata.Default;
        var rect = meta.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        var sprite = Sprite.Create(texture, rect, meta.Pivot, meta.PixelsPerUnit,
            new SpriteBorder(meta.BorderLeft, meta.BorderBottom, meta.BorderRight, meta.BorderTop));
        sprite.Name = c.Asset.Name;
        return sprite;
    }

    private static Texture2D? DecodeTexture(BundleAssetContext c) =>
        c.Requested.IsAssignableFrom(typeof(Texture2D)) ? EntryTexture(c) : null;

    private static AudioClip? DecodeAudio(BundleAssetContext c) =>
        c.Requested.IsAssignableFrom(typeof(AudioClip))
            ? AudioClip.FromBytes(c.Asset.Name, c.ReadEntry(), AudioClip.FormatFromExtension(Path.GetExtension(c.Asset.Entry)))
            : null;

    private static TextAsset? DecodeText(BundleAssetContext c) =>
        c.Requested.IsAssignableFrom(typeof(TextAsset)) && c.ReadEntry() is { } bytes ? new TextAsset(c.Asset.Name, bytes) : null;

    /// <summary>Enough of a font file to check its header and a collection's table of faces.</summary>
    private const int FontHeadBytes = 4096;

    private static Font? DecodeFont(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(Font))) return null;
        // the bytes wait until something rasterises from the font; the bundle reads them before it closes
        var bundle = c.Bundle;
        var entry = c.Asset.Entry;
        if (bundle.ReadEntryHead(entry, FontHeadBytes) is not { } head) return null;
        var font = Font.Deferred(c.Asset.Name, head.Bytes, head.Length, () => bundle.ReadEntry(entry));
        if (font is not null) bundle.ReadBeforeClosing(font);
        return font;
    }

    private static AssetBundleManifest? DecodeManifest(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(AssetBundleManifest))) return null;
        return c.ReadEntry() is { } bytes ? AssetBundleManifest.Parse(bytes) : null;
    }
}
