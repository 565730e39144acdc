using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A one-line text entry. Selecting it starts editing; typed characters go in at the caret (replacing the
/// selection), Backspace and Delete remove, arrows (with Shift to select), Home and End move the caret,
/// Ctrl+A selects all and Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste (Command too on a Mac; pasted text
/// is filtered like typed text, and passwords are never copied or cut).
/// The content type filters characters (whole numbers, decimals, letters and digits...), the character
/// limit caps the length, and a password shows stars. Enter ends the edit (end edit runs), Escape
/// restores the text from before the edit, and leaving the field ends the edit too.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler, IUpdateSelectedHandler,
    IBeginDragHandler, IDragHandler
{
    private string _text = "";
    private string _original = "";
    private int _anchor;
    private int _focus;

    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    /// <summary>Checks (and may change) each character before it goes in; return '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The change event (the new text).</summary>
    public sealed class OnChangeEvent : EventList<string>;

    /// <summary>The end-of-edit event (the final text).</summary>
    public sealed class SubmitEvent : EventList<string>;

    [TemplateIgnore]
    public OnChangeEvent onValueChanged { get; } = new();

    [TemplateIgnore]
    public SubmitEvent onEndEdit { get; } = new();

    [TemplateIgnore]
    public OnValidateInput? onValidateInput { get; set; }

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType Type { get; set; } = ContentType.Standard;
    /// <summary>Most characters allowed; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';

    [TemplateIgnore]
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    [TemplateIgnore]
    public int CaretPosition
    {
        get => _focus;
        set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); }
    }

    [TemplateIgnore]
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    [TemplateIgnore]
    public int SelectionFocusPosition
    {
        get => _focus;
        set => _focus = Math.Clamp(value, 0, _text.Length);
    }

    [TemplateIgnore]
    public string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    /// <summary>The characters as shown: stars for passwords and PINs.</summary>
    [TemplateIgnore]
    public string DisplayText => IsMasked ? new string(AsteriskChar, _text.Length) : _text;

    /// <summary>Passwords and PINs are shown as stars and never leave the field by copy or cut.</summary>
    private bool IsMasked => Type is ContentType.Password or ContentType.Pin;

    private void SetText(string? value, bool notify)
    {
        // text set from code passes the content type and the limit like typed text
        var v = Filter("", value ?? "", "", custom: false);
        if (v == _text) return;
        _text = v;
        _anchor = Math.Min(_anchor, v.Length);
        _focus = Math.Min(_focus, v.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void Start()
    {
        Refresh();
        EnsureCaret();
    }

    /// <summary>Puts a caret graphic beside the text (once; a copied field brings its own along).</summary>
    private void EnsureCaret()
    {
        if (TextComponent is not { RectTransform: { } textRect } || textRect.Parent is not { } parent) return;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.GetComponent<InputCaret>() is { } existing)
            {
                existing.Field = this;
                return;
            }
        }
        var o = new SceneObject("Caret", typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.SetSiblingIndex(textRect.GetSiblingIndex());
        rt.AnchorMin = textRect.AnchorMin;
        rt.AnchorMax = textRect.AnchorMax;
        rt.Pivot = textRect.Pivot;
        rt.SizeDelta = textRect.SizeDelta;
        rt.AnchoredPosition = textRect.AnchoredPosition;
        var caret = o.AddComponent<InputCaret>();
        caret.RaycastTarget = false;
        caret.Field = this;
    }

    /// <summary>Starts editing: the caret goes to the end with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        _original = _text;
        _anchor = 0;
        _focus = _text.Length;
        if (UIRuntime.EventSystem is { } es && !ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(SceneObject);
    }

    /// <summary>Ends editing and runs the end-edit listeners with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _focus;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        // a press on a field that is selected but not editing starts editing again
        if (!IsFocused)
        {
            ActivateInputField();
            return;
        }
        CaretPosition = IndexAt(eventData.Position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && eventData.ClickCount == 2 && IsFocused)
        {
            _anchor = 0;
            _focus = _text.Length;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Dragging over the text selects from the press point to the pointer.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsFocused) return;
        SelectionFocusPosition = IndexAt(eventData.Position);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsFocused) DeactivateInputField();
        else ActivateInputField();
    }

    public void OnCancel(BaseEventData eventData)
    {
        if (!IsFocused) return;
        SetText(_original, true);
        DeactivateInputField();
    }

    public override void OnMove(AxisEventData eventData)
    {
        // while editing, the arrows move the caret instead of the selection
        if (!IsFocused) base.OnMove(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || Engine.Current?.InputState is not { } input) return;
        ProcessInput(input);
    }

    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } t) t.Content = DisplayText;
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0;
    }
}
