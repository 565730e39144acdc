/*
 * Checks that JSON templates turn into detached object trees and back, and that problems come out
 * as TemplateError entries with node path, field and message. TemplateReader builds the tree, with
 * a type registry to find components and an optional asset resolver, and TemplateWriter turns a
 * tree into JSON. Widget is the component whose fields the templates fill. Further tests load a
 * document into a running engine and read templates out of an asset bundle, which looks types up
 * in the shared registry.
 */
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Templates;

namespace Brenmark.Tests.Templates;

public enum Mood { Calm, Busy }

/// <summary>
/// Has one public field and one property, so a nested object exercises both kinds of member.
/// </summary>
public sealed class Style
{
    public float Size = 12;
    public string Font { get; set; } = "";
}

/// <summary>
/// Carries fields of many kinds: numbers, text, enum, colour, vector, object, component and asset
/// references, a list and a nested object. The member names are the JSON keys, so renaming one
/// breaks the templates below.
/// </summary>
public sealed class Widget : Behaviour
{
    public int Count;
    public float Speed;
    public string Caption = "";
    public Mood Mood;
    public Color Tint = Color.white;
    public Vector2 Offset;
    public SceneObject? Target;
    public Widget? Buddy;
    public RectTransform? Area;
    public Texture2D? Picture;
    public TextAsset? Notes;
    public List<string> Words = [];
    public Style Style = new();
    /// <summary>
    /// The attribute hides the field from templates; naming it in JSON is reported as an unknown
    /// field.
    /// </summary>
    [TemplateIgnore] public int Ignored;
}

public class TemplateTests
{
    /// <summary>
    /// A registry of its own keeps Widget known to these tests without relying on what the shared
    /// registry holds.
    /// </summary>
    private static readonly ComponentTypeRegistry Types = CreateTypes();

    private static ComponentTypeRegistry CreateTypes()
    {
        var r = new ComponentTypeRegistry();
        r.Register<Widget>();
        return r;
    }

    /// <summary>
    /// Knows a single texture. Resolve and NameOf must be inverses, or a written template would not
    /// read back to the same asset.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public readonly Texture2D Tex = new(2, 2) { Name = "icons/star" };
        /// <summary>
        /// The type test passes when a Texture2D fits the requested type, so a field of an
        /// unrelated type gets null even under the right name.
        /// </summary>
        public object? Resolve(string name, Type type) => name == "icons/star" && type.IsAssignableFrom(typeof(Texture2D)) ? Tex : null;
        public string? NameOf(object asset) => ReferenceEquals(asset, Tex) ? "icons/star" : null;
    }

    /// <summary>
    /// Reference paths start at the template root, not at the node that holds them: the empty "ref"
    /// inside Body leads to the Widget on Panel. The fields refer to nodes further down the
    /// document, so they can only be linked once those nodes exist.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel", "tag": "TemplateTag", "layer": "UI",
      "components": [
        { "type": "RectTransform", "fields": { "SizeDelta": [300, 200], "AnchorMin": [0, 0] } },
        { "type": "Widget", "fields": {
            "Count": 3, "Speed": 1.5, "Caption": "围棋", "Mood": "Busy", "Tint": [1, 0, 0],
            "Offset": [4, 5], "Target": "Body/Label", "Buddy": { "ref": "Body", "component": "Widget" },
            "Area": { "ref": "Body", "component": "RectTransform" }, "Picture": "icons/star",
            "Words": ["a", "b"], "Style": { "Size": 20, "Font": "wqy" }, "Enabled": false } }
      ],
      "children": [
        { "name": "Body", "active": false,
          "components": [ { "type": "RectTransform" }, { "type": "Widget", "fields": { "Buddy": { "ref": "" , "component": "Widget"} } } ],
          "children": [ { "name": "Label" } ] }
      ]
    }
    """;

    [Fact]
    public void Reads_a_tree_with_values_references_and_assets_then_writes_it_back_the_same()
    {
        var assets = new Assets();
        var doc = new TemplateReader(Types, assets).Read(Panel);
        Assert.Empty(doc.Errors);
        var root = doc.Root!;
        // Reading does not put the tree into a scene.
        Assert.Null(root.Scene);
        Assert.Equal("TemplateTag", root.Tag);
        Assert.Equal(5, root.Layer);
        var rt = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal(new Vector2(300, 200), rt.SizeDelta);
        var w = root.GetComponent<Widget>()!;
        var body = root.Transform.Find("Body")!.SceneObject;
        Assert.False(body.ActiveSelf);
        // Label is not switched off itself; it counts as inactive because its parent Body is.
        Assert.False(body.Transform.Find("Label")!.SceneObject.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal((3, 1.5f, "围棋", Mood.Busy), (w.Count, w.Speed, w.Caption, w.Mood));
        // The template gives three numbers for the colour, and alpha is filled in as 1.
        Assert.Equal(new Color(1, 0, 0, 1), w.Tint);
        Assert.Same(body.Transform.Find("Label")!.SceneObject, w.Target);
        Assert.Same(body.GetComponent<Widget>(), w.Buddy);
        Assert.Same(body.Transform, w.Area);
        Assert.Same(assets.Tex, w.Picture);
        Assert.Equal(["a", "b"], w.Words);
        Assert.Equal((20f, "wqy"), (w.Style.Size, w.Style.Font));
        Assert.False(w.Enabled);
        Assert.Same(w, body.GetComponent<Widget>()!.Buddy);

        var writer = new TemplateWriter(Types, assets);
        var json = writer.Write(root);
        Assert.Empty(writer.Errors);
        var again = new TemplateReader(Types, assets).Read(json);
        Assert.Empty(again.Errors);
        // Compares the first written text with the second and not with Panel, whose spacing and
        // reference forms need not match what the writer prefers.
        Assert.Equal(json, new TemplateWriter(Types, assets).Write(again.Root!));
    }

    /// <summary>
    /// The columns are the JSON, the node path, the field and the message. A row must hold exactly
    /// one problem, because the test accepts a single error. The field reads "Component.Field", or
    /// "components[0]" when the type itself is unknown, or the bare node key.
    /// </summary>
    public static TheoryData<string, string, string, string> BadTemplates => new()
    {
        { """{"name":"P","components":[{"type":"Nope"}]}""", "P", "components[0]", "unknown component type 'Nope'" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Cuont":1}}]}""", "P", "Widget.Cuont", "unknown field" },
        { """{"name":"P","children":[{"name":"C","components":[{"type":"Widget","fields":{"Target":{"ref":"Missing/X"}}}]}]}""", "P/C", "Widget.Target", "missing child reference 'Missing/X'" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Count":"three"}}]}""", "P", "Widget.Count", "expected a number" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Count":1.5}}]}""", "P", "Widget.Count", "not a whole number: 1.5" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Mood":"Sleepy"}}]}""", "P", "Widget.Mood", "not a Mood value: \"Sleepy\"" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Offset":[1,2,3]}}]}""", "P", "Widget.Offset", "expected 2 numbers, got 3" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Ignored":1}}]}""", "P", "Widget.Ignored", "unknown field" },
        { """{"name":"P","components":[{"type":"Widget","fields":{"Buddy":{"ref":"","component":"Transform"}}}]}""", "P", "Widget.Buddy", "missing component Transform on ''" },
        { """{"name":"P","layer":99}""", "P", "layer", "unknown layer 99" },
        { """{"name":"P","colour":1}""", "P", "colour", "unknown node key" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Problems_name_the_node_path_and_field(string json, string node, string field, string message)
    {
        // No asset resolver is passed, so rows here cannot rely on asset names.
        var errors = new TemplateReader(Types).Check(json);
        var e = Assert.Single(errors);
        Assert.Equal(new TemplateError(node, field, message), e);
    }

    [Fact]
    public void Broken_json_and_missing_assets_are_reported_not_thrown()
    {
        // Unreadable JSON also ends up as an error entry, so callers need no separate catch for
        // it.
        Assert.Contains("not valid JSON", Assert.Single(new TemplateReader(Types).Check("{ nope")).Message);
        var doc = new TemplateReader(Types, new Assets()).Read("""{"name":"P","components":[{"type":"Widget","fields":{"Picture":{"asset":"icons/none"}}}]}""");
        Assert.Equal("missing asset 'icons/none'", Assert.Single(doc.Errors).Message);
        // A missing asset costs only the reference; the component and its object are still built.
        Assert.NotNull(doc.Root!.GetComponent<Widget>());
    }

    [Fact]
    public void A_scene_document_loads_into_the_engine_and_wakes_its_objects()
    {
        using var t = new TestEngine();
        // A document with "roots" yields several top objects through Roots, where a single
        // template is read through Root.
        var doc = new TemplateReader(Types).Read("""{"roots":[{"name":"A","components":[{"type":"Widget"}]},{"name":"B"}]}""");
        Assert.Empty(doc.Errors);
        // Only loading moves the detached roots into a scene and makes their components active.
        t.Engine.LoadScene("entry", doc.Roots);
        Assert.Equal(["A", "B"], t.Engine.Scene.Roots.Select(r => r.Name));
        Assert.True(t.Engine.Scene.Roots[0].GetComponent<Widget>()!.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("RectTransform")]
    [InlineData("Brenmark.RectTransform")]          // the name stored files have always used for it
    [InlineData("Brenmark.UI.Image", typeof(Brenmark.UI.Image))]
    [InlineData("Brenmark.Image", typeof(Brenmark.UI.Image))]
    public void Engine_components_go_by_their_simple_and_their_stored_names(string name, Type? type = null)
    {
        // Rows without a type stand for RectTransform.
        type ??= typeof(RectTransform);
        Assert.Same(type, Types.Find(name));
        var doc = new TemplateReader(Types).Read($$"""{ "name": "R", "components": [ { "type": "{{name}}" } ] }""");
        Assert.Empty(doc.Errors);
        Assert.NotNull(doc.Root!.GetComponent(name));
        var written = new TemplateWriter(Types).Write(doc.Root); // written back under the simple name
        Assert.Contains($"\"{type.Name}\"", written);
        Assert.DoesNotContain("Brenmark.", written);
        // The stored prefix alone does not make a name valid; an unknown name behind it gives
        // null.
        Assert.Null(Types.Find("Brenmark.Nope"));
    }

    [Fact]
    public void Short_and_full_reference_forms_read_alike_and_the_writer_picks_the_short_one()
    {
        // A bare string is the short form of a reference. An empty string means no reference, so
        // Area becomes null, unlike the full form with an empty "ref", which points to the root.
        var doc = new TemplateReader(Types).Read("""
            { "name": "R", "components": [ { "type": "Widget", "fields": {
                "Target": "A", "Buddy": "A", "Area": "", "Words": [] } } ],
              "children": [ { "name": "A", "components": [ { "type": "Widget" } ] } ] }
            """);
        Assert.Empty(doc.Errors);
        var w = doc.Root!.GetComponent<Widget>()!;
        var a = doc.Root.Transform.Find("A")!.SceneObject;
        Assert.Same(a, w.Target);
        // The path names only the node; the type of the Buddy field decides that its Widget is
        // taken.
        Assert.Same(a.GetComponent<Widget>(), w.Buddy);
        Assert.Null(w.Area);
        var json = new TemplateWriter(Types).Write(doc.Root);
        Assert.Contains("\"Target\": \"A\"", json);
        Assert.Contains("\"Buddy\": \"A\"", json);
    }

    [Fact]
    public void Bundles_give_templates_whose_asset_names_resolve_among_open_bundles()
    {
        using var t = new TestEngine();
        // The bundle is loaded without a registry argument, so Widget has to be in the shared one
        // before the template is read.
        foreach (var type in new[] { typeof(Widget) }) ComponentTypeRegistry.Shared.Register(type);
        // Assets are referred to as bundle name without its extension, a slash and the asset name,
        // as in "tplcommon/readme". Both the text and the Item template are reached that way.
        var bytes = new AssetBundleBuilder("tplcommon.assetpak")
            .AddAsset("readme", BundleAssetKind.Text, "readme.txt", "hello"u8.ToArray())
            .AddAsset("Item", BundleAssetKind.Template, "Item.json", """{"name":"Item"}"""u8.ToArray())
            .AddAsset("PanelPanel", BundleAssetKind.Template, "PanelPanel.json", System.Text.Encoding.UTF8.GetBytes(
                """{"name":"PanelPanel","components":[{"type":"Widget","fields":{"Notes":"tplcommon/readme","Target":"tplcommon/Item"}}]}"""))
            .Build();
        var bundle = AssetBundle.LoadFromMemory(bytes, "tplcommon.assetpak")!;
        // Names resolve among the open bundles, so the bundle is unloaded even when a check fails;
        // otherwise it could still answer lookups in later tests.
        try
        {
            var template = bundle.LoadAsset<SceneObject>("PanelPanel")!;
            Assert.Null(template.Scene);
            var notes = template.GetComponent<Widget>()!.Notes;
            Assert.Equal("hello", notes!.Text);
            // A reference to another template gives the same instance that LoadAsset returns,
            // which shows that loaded templates are kept and reused.
            Assert.Same(bundle.LoadAsset<SceneObject>("Item"), template.GetComponent<Widget>()!.Target);
            Assert.Same(template, bundle.LoadAsset<SceneObject>("PanelPanel"));
            var copy = EngineObject.Instantiate(template);
            // Instantiate copies the object tree but shares the assets it points to. Unlike the
            // template, the copy belongs to a scene.
            Assert.Same(notes, copy.GetComponent<Widget>()!.Notes);
            Assert.NotNull(copy.Scene);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Writing_a_reference_out_of_the_tree_is_reported()
    {
        // This object is not below R, so no path from the template root can name it.
        var outside = SceneObject.CreateDetached("elsewhere");
        var root = SceneObject.CreateDetached("R");
        root.AddComponent<Widget>().Target = outside;
        var writer = new TemplateWriter(Types);
        var json = writer.Write(root);
        Assert.Equal(new TemplateError("R", "Widget.Target", "reference to 'elsewhere' outside the template"), Assert.Single(writer.Errors));
        // The field is written as null and the rest of the template is still produced, so callers
        // must look at Errors to notice the loss.
        Assert.Contains("\"Target\": null", json);
    }
}
