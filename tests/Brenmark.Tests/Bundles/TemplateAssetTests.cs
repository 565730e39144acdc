/*
 * Checks that a template stored in a bundle as JSON loads as a tree of scene objects with its
 * asset references filled in. A reference has the form bundle/asset and is looked up in the
 * template's own bundle and in other open bundles. The art bundle must therefore be open before
 * the template is loaded.
 */
using System.Text;
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.Bundles;

public class TemplateAssetTests
{
    /// <summary>
    /// The three references cover the cases: another open bundle named without its extension, the
    /// template's own bundle named in full, and a bundle that is not open.
    /// </summary>
    private const string Panel = """
        { "name": "winPanel",
          "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "Sprite": { "asset": "tplart/dot" } } } ],
          "children": [ { "name": "Icon", "components": [ { "type": "RectTransform" },
              { "type": "Image", "fields": { "Sprite": { "asset": "tplwin.assetpak/own" } } },
              { "type": "Image", "fields": { "Sprite": { "asset": "gone/dot" } } } ] } ] }
        """;

    [Fact]
    // bundle names unique to this test: open bundles are found by name process-wide
    public void TemplatesResolveAssetsInTheirOwnAndInOpenBundles()
    {
        var png = new Texture2D(2, 2).EncodeToPNG();
        var art = AssetBundle.LoadFromMemory(new AssetBundleBuilder("tplart.assetpak").AddAsset("dot", BundleAssetKind.Sprite, "dot.png", png).Build())!;
        var win = AssetBundle.LoadFromMemory(new AssetBundleBuilder("tplwin.assetpak")
            .AddAsset("own", BundleAssetKind.Sprite, "own.png", png)
            .AddAsset("winPanel", BundleAssetKind.Template, "winPanel.json", Encoding.UTF8.GetBytes(Panel)).Build())!;
        try
        {
            var root = win.LoadAsset<SceneObject>("winPanel")!;
            Assert.Equal("winPanel", root.Name);
            // A loaded template belongs to no scene.
            Assert.Null(root.Scene);
            // Same rather than Equal: the reference must yield the very sprite that the bundle
            // hands out, not a second decode of it.
            Assert.Same(art.LoadAsset<Sprite>("dot"), root.GetComponent<Image>()!.Sprite);
            var icons = root.Transform.Find("Icon")!.SceneObject.GetComponents<Image>();
            Assert.Same(win.LoadAsset<Sprite>("own"), icons[0].Sprite);
            // a name that resolves to nothing leaves the field empty; the rest of the template is kept
            Assert.Null(icons[1].Sprite);
        }
        finally
        {
            // Both bundles must be closed even when an assertion fails, or they would stay
            // findable by name for the rest of the process.
            win.Unload(true);
            art.Unload(true);
        }
    }
}
