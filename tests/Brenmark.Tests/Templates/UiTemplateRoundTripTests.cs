/*
 * Builds a detached tree holding the common UI components, writes it to JSON, reads it back and
 * writes it again. Both texts must be equal, so a value that is lost or changed on the way through
 * the reader shows up as a difference. Reader and writer are created without arguments and
 * therefore find the UI types without any registration in the test.
 */
using Brenmark.Scenes;
using Brenmark.Templates;
using Brenmark.UI;

namespace Brenmark.Tests.Templates;

public class UiTemplateRoundTripTests
{
    [Fact]
    public void A_ui_tree_written_and_read_back_writes_the_same_again()
    {
        var root = SceneObject.CreateDetached("Win", rect: true);
        root.AddComponent<Image>();
        var label = SceneObject.CreateDetached("Label", rect: true);
        label.Transform.AttachSilently(root.Transform);
        var text = label.AddComponent<Text>();
        text.Content = "开始";
        var button = root.AddComponent<Button>();
        var list = SceneObject.CreateDetached("List", rect: true);
        list.Transform.AttachSilently(root.Transform);
        list.AddComponent<ScrollRect>();
        list.AddComponent<VerticalLayoutGroup>();
        // Several controls share one object, which also checks that a node's component list
        // survives with more than one entry.
        var toggle = SceneObject.CreateDetached("Toggle", rect: true);
        toggle.Transform.AttachSilently(root.Transform);
        toggle.AddComponent<Toggle>();
        toggle.AddComponent<Slider>();
        toggle.AddComponent<InputField>();
        toggle.AddComponent<Dropdown>();

        var writer = new TemplateWriter();
        var json = writer.Write(root);
        Assert.Empty(writer.Errors);
        var doc = new TemplateReader().Read(json);
        Assert.Empty(doc.Errors);
        // Checks one value directly, since two equal texts could both lack it.
        Assert.Equal("开始", doc.Root!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
        var again = new TemplateWriter().Write(doc.Root);
        Assert.Equal(json, again);
        Assert.NotNull(button);
    }
}
