/*
 * Builds and tears down the open list of a dropdown. Show puts a blocker under the list, copies
 * the template, and clones the copy's item once per option. An item's toggle leads to Choose,
 * which sets Value and closes the list; a click on the blocker goes straight to Hide. The fields
 * _list and _blocker hold what is open, and IsExpanded reads _list, so Show does nothing until
 * Hide has run or the list is destroyed.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

public partial class Dropdown
{
    /// <summary>Opens the list of options (nothing happens when it is open already or the template is unusable).</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded || Template is not { IsDestroyed: false } template) return;
        var itemToggle = template.SceneObject.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null || ReferenceEquals(itemToggle.SceneObject, template.SceneObject))
        {
            Log.Error($"Dropdown {Name}: the template needs an item with a toggle below it.");
            return;
        }
        // The paths are taken in the template and looked up by name in its copies, since
        // references such as ItemText point into the template itself.
        var itemPath = PathBelow(template, itemToggle.Transform);
        var textPath = ItemText is { } it ? PathBelow(itemToggle.Transform, it.Transform) : null;
        var imagePath = ItemImage is { } ii ? PathBelow(itemToggle.Transform, ii.Transform) : null;

        _blocker = CreateBlocker();
        var list = Instantiate(template.SceneObject, template.Parent);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        // Overriding the sorting makes the list a layer of its own at 30000, one above the
        // blocker.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        list.SetActive(true);
        _list = list;

        var protoItem = itemPath is null ? null : list.Transform.Find(itemPath);
        if (protoItem is not RectTransform proto) return;
        var content = proto.Parent!;
        var step = proto.Size.y;
        var start = proto.AnchoredPosition;
        for (var i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var item = Instantiate(proto.SceneObject, content);
            item.Name = $"Item {i}: {option.Text}";
            item.SetActive(true);
            // Items stack downwards: with a start of -10 and a step of 20, item 2 sits at -50.
            if (item.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(start.x, start.y - step * i);
            if (textPath is not null && item.Transform.Find(textPath)?.SceneObject.GetComponent<Text>() is { } text) text.Content = option.Text;
            else if (textPath is null && item.GetComponentInChildren<Text>() is { } anyText) anyText.Content = option.Text;
            if (imagePath is not null && item.Transform.Find(imagePath)?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = option.Image;
                image.Enabled = option.Image is not null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            // The current option is ticked before the listener is added and without notifying, so
            // building the list chooses nothing.
            toggle.SetIsOnWithoutNotify(i == _value);
            // The listener needs its own copy, as a for loop's variable is shared by all the
            // lambdas and would end at Options.Count.
            var index = i;
            // Clicking the current option switches its toggle off, so that off event also closes
            // the list; one from another item is ignored.
            toggle.onValueChanged.AddListener(on => { if (on || index == _value) Choose(index); });
        }
        // The item is hidden only after cloning and stays in the content as an inactive child.
        proto.SceneObject.SetActive(false);
        // a content without a layout group is sized to hold the items
        if (content is RectTransform c && content.SceneObject.GetComponent<LayoutGroup>() is null)
        {
            c.SetSizeWithCurrentAnchors(1, Options.Count * step);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // With nothing open this does nothing, so it can be called repeatedly.
        if (_list is { IsDestroyed: false } list)
        {
            list.SetActive(false);
            Destroy(list);
        }
        if (_blocker is { IsDestroyed: false } blocker)
        {
            blocker.SetActive(false);
            Destroy(blocker);
        }
        _list = null;
        _blocker = null;
    }

    private void Choose(int index)
    {
        // Listeners of the value run here, while the list is still open.
        Value = index;
        Hide();
    }

    /// <summary>A transparent full-screen button just under the list: a click outside the list closes it.</summary>
    private SceneObject? CreateBlocker()
    {
        // Without a canvas above there is no blocker, and the list opens without one.
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return null;
        var blocker = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.Transform;
        rt.SetParent(root.Transform, false);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        rt.AnchoredPosition = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<Image>().Color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>The path from <paramref name="root"/> down to <paramref name="t"/>, or null when it is not below.</summary>
    private static string? PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent)
        {
            // Names are gathered upwards and then reversed: Label, Item becomes "Item/Label". The
            // root itself gives null, like a transform outside it.
            if (ReferenceEquals(x, root)) { parts.Reverse(); return parts.Count == 0 ? null : string.Join('/', parts); }
            parts.Add(x.SceneObject.Name);
        }
        return null;
    }
}
