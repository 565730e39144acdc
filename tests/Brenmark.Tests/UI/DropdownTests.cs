/*
 * Drives a dropdown through simulated clicks, from opening its list to choosing an item or
 * dismissing it. Make builds the hierarchy by hand and runs one frame, and each test then clicks
 * at screen points worked out from that layout. The outcome is read from the value, the caption,
 * the recorded change events and the presence of a child named "Dropdown List".
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class DropdownTests
{
    /// <summary>A dropdown at (300, 400) with a template list hanging below it: one 30-high item with a toggle and a label.</summary>
    private static Dropdown Make(UiFixture ui)
    {
        var bg = ui.ImageAt("dropdown", new Vector2(300, 400), new Vector2(200, 30));
        var dd = bg.SceneObject.AddComponent<Dropdown>();
        var caption = UiFixture.Node("Label", bg.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Text>();
        // Anchored to the dropdown's bottom edge with its pivot at the top, the template hangs
        // from y = 385 down to 235. The content and item inside are anchored to the top in the
        // same way, which puts the first item's centre at 370 and the next at 340.
        var template = UiFixture.Node("Template", bg.Transform, new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 150), new Vector2(0.5f, 1));
        template.AddComponent<Image>();
        var content = UiFixture.Node("Content", template.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 30), new Vector2(0.5f, 1));
        var item = UiFixture.Node("Item", content.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -15), new Vector2(0, 30));
        item.AddComponent<Image>();
        item.AddComponent<Toggle>();
        var itemLabel = UiFixture.Node("Item Label", item.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Text>();
        dd.Template = (RectTransform)template.Transform;
        dd.CaptionText = caption;
        dd.ItemText = itemLabel;
        dd.AddOptions(["black", "white", "random"]);
        ui.Frame();
        return dd;
    }

    [Fact]
    public void Click_opens_the_list_and_choosing_an_item_sets_the_value_and_closes_it()
    {
        using var ui = new UiFixture(800, 600);
        var dd = Make(ui);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        Assert.Equal("black", dd.CaptionText!.Content);
        // The template given to the dropdown must be hidden after the frame in Make, since the
        // list that opens is a separate child looked up by name.
        Assert.False(dd.Template!.SceneObject.ActiveSelf);

        ui.Click(new Vector2(300, 400));
        Assert.True(dd.IsExpanded);
        var list = dd.Transform.Find("Dropdown List")!;
        // Inactive children are filtered out, so the check holds whether or not a hidden pattern
        // item stays under the content.
        var items = list.Find("Content")!;
        var shown = Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponentInChildren<Text>()!.Content).ToList();
        Assert.Equal(["black", "white", "random"], shown);

        // items are 30 high below the dropdown's bottom edge (385): "white" is centred at y = 385 - 45
        ui.Frame();
        ui.Clock.Advance(1);
        ui.Click(new Vector2(300, 340));
        Assert.Equal(1, dd.Value);
        Assert.Equal("white", dd.CaptionText.Content);
        Assert.Equal([1], values);
        // The list is looked up only after one more frame, so the test does not require its object
        // to be gone straight after the click.
        ui.Frame();
        Assert.False(dd.IsExpanded);
        Assert.Null(dd.Transform.Find("Dropdown List"));
    }

    [Fact]
    public void Clicking_outside_closes_the_list_without_a_change_and_value_is_clamped()
    {
        using var ui = new UiFixture(800, 600);
        var dd = Make(ui);
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        ui.Click(new Vector2(300, 400));
        ui.Clock.Advance(1);
        ui.Click(new Vector2(700, 50));
        Assert.False(dd.IsExpanded);
        Assert.Empty(values);
        // With three options the last valid index is 2, so 9 is pulled down to 2 instead of being
        // rejected.
        dd.Value = 9;
        Assert.Equal(2, dd.Value);
        dd.ClearOptions();
        Assert.Equal("", dd.CaptionText!.Content);
    }
}
