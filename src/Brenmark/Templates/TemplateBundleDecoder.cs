using System.Text;

namespace Brenmark;

/// <summary>
/// Gives bundles their template payloads: the entry's JSON read into a detached scene object tree,
/// whose asset names are resolved among the open bundles. One tree per bundle, closed with it.
/// </summary>
public static class TemplateBundleDecoder
{
    private static int s_registered;

    /// <summary>Plugs the decoder in (once; the engine does it when it starts, tools may call it directly).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        BundleAssetDecoders.Register(BundleAssetKind.Template, Decode);
    }

    private static EngineObject? Decode(BundleAssetContext c)
    {
        if (!c.Requested.IsAssignableFrom(typeof(SceneObject))) return null;
        return c.Shared("template:" + c.Asset.Entry, () =>
        {
            var bytes = c.ReadEntry();
            if (bytes is null) return null;
            var doc = new TemplateReader(ComponentTypeRegistry.Shared, new LoadedBundleAssets(c.Bundle)).Read(Encoding.UTF8.GetString(bytes));
            foreach (var e in doc.Errors) Log.Error($"template {c.Bundle.Name}/{c.Asset.Name}: {e}");
            var root = doc.Root;
            return root;
        });
    }
}
