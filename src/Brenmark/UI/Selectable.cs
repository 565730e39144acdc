using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.UI;

/// <summary>
/// Base of the controls: can be made non-interactable, tints its target graphic for normal, highlighted
/// (pointer over), pressed, selected and disabled states, becomes selected when pressed, and moves the
/// selection to the nearest control in the direction of an arrow key. A change of state fades the tint over
/// the colour block's fade duration of unscaled time; enabling the control shows its tint at once.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ICloneFixup
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private bool _fading;
    private Color _fadeFrom;
    private Color _fadeTo;
    private double _fadeStart;
    private float _fadeSeconds;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _hasSelection && UIRuntime.EventSystem is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
            ApplyTint();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = new();
    public Graphic? TargetGraphic { get; set; }

    [TemplateIgnore]
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable, and enabled on an active object.</summary>
    public virtual bool IsInteractable() => _interactable && IsActiveAndEnabled;

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        _fading = false;
        TargetGraphic?.CrossFadeColor(Color.white);
    }

    /// <summary>Moves a running fade on to this frame's point.</summary>
    protected override void Update()
    {
        if (!_fading) return;
        if (Transition != Transition.ColorTint || TargetGraphic is not { } graphic)
        {
            _fading = false;
            return;
        }
        var elapsed = Time.UnscaledElapsed - _fadeStart;
        if (elapsed + TimeTolerance.Epsilon >= _fadeSeconds)
        {
            _fading = false;
            graphic.CrossFadeColor(_fadeTo);
            return;
        }
        graphic.CrossFadeColor(Color.Lerp(_fadeFrom, _fadeTo, (float)(elapsed / _fadeSeconds)));
    }

    /// <summary>A copy gets its own colours rather than sharing the original's.</summary>
    public virtual void OnCloned(Component original, CloneMap map)
    {
        if (original is Selectable o) Colors = o.Colors.Clone();
    }

    /// <summary>Makes this control the selected one.</summary>
    public void Select()
    {
        if (UIRuntime.EventSystem is { } es && IsInteractable()) es.SetSelected(SceneObject);
    }

    /// <summary>Starts the fade to the tint of the current state.</summary>
    protected void ApplyTint() => ApplyTint(instant: false);

    private void ApplyTint(bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is not { } graphic) return;
        var c = CurrentState switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Disabled => Colors.DisabledColor,
            _ => Colors.NormalColor,
        };
        var target = c * Colors.ColorMultiplier;
        var seconds = Colors.FadeDuration;
        // without per-frame updates (an inactive control) a fade would never end, so it switches at once too
        if (instant || !(seconds > 0) || !IsActiveAndEnabled)
        {
            _fading = false;
            graphic.CrossFadeColor(target);
            return;
        }
        if (_fading ? _fadeTo == target : graphic.Tint == target) return;
        _fading = true;
        _fadeFrom = graphic.Tint;
        _fadeTo = target;
        _fadeStart = Time.UnscaledElapsed;
        _fadeSeconds = seconds;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        eventData.EventSystem.SetSelected(SceneObject);
        _pointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyTint();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveVector);
        if (next is null) return;
        eventData.EventSystem.SetSelected(next.SceneObject);
        eventData.Use();
    }

    /// <summary>The interactable control nearest in the given direction (by the centres of their rectangles).</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (RectTransform is not { } rt || SceneObject.Scene is not { } scene) return null;
        var from = rt.WorldRect.center;
        Selectable? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var root in scene.Roots)
        {
            foreach (var s in root.GetComponentsInChildren<Selectable>())
            {
                if (ReferenceEquals(s, this) || !s.IsInteractable() || s.RectTransform is not { } other) continue;
                var d = other.WorldRect.center - from;
                var along = Vector2.Dot(d, direction);
                if (along <= 0) continue;
                // prefer straight ahead: distance weighted by how far off the axis it lies
                var score = d.sqrMagnitude / along;
                if (score < bestScore) { bestScore = score; best = s; }
            }
        }
        return best;
    }
}
