using Brenmark.Assets;
using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A button showing the chosen option; clicking it opens a list built from the template (an inactive child
/// holding one item with a toggle, a text and optionally an image), one item per option, over the rest of
/// the UI. Choosing an item sets the value and closes the list; clicking outside closes it too.
/// </summary>
public partial class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sorting order of the open list, above ordinary canvases.</summary>
    public const int ListSortingOrder = 30000;

    private OptionDataList _options = new();
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The dropdown's change event (the index of the chosen option).</summary>
    public sealed class DropdownEvent : EventList<int>;

    [TemplateIgnore]
    public DropdownEvent onValueChanged { get; } = new();

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }

    public List<OptionData> Options
    {
        get => _options.Options;
        set { _options.Options = value ?? []; RefreshShownValue(); }
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    [TemplateIgnore]
    public bool IsExpanded => _list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value && Options.Count > 0)
        {
            RefreshShownValue();
            return;
        }
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(List<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var s in options) Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var s in options) Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsDestroyed: false } t) t.Content = option?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } i)
        {
            i.Sprite = option?.Image;
            i.Enabled = option?.Image is not null;
        }
    }

    protected override void Start()
    {
        if (Template is { } t) t.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    public override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        if (original is Dropdown o) _options = new OptionDataList { Options = o.Options.Select(x => new OptionData(x.Text, x.Image)).ToList() };
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
