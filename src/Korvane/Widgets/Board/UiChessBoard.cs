using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Script;

namespace Korvane.Widgets.Board;

/// <summary>
/// Sits on the board image and turns the pointer into board intersections (column, row) of a square grid
/// of <see cref="PanelSize"/> lines, handing every pointer event to the script functions registered with
/// <see cref="onSetCallPos"/>. While the pointer is over the board it reports hover moves once per frame,
/// only when the cell changes; while the primary button is held it streams raw board-local positions to
/// the draw callback. Handlers always read the engine's current pointer position, not the event's.
/// </summary>
public sealed partial class UiChessBoard : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerEnterHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    private const string Owner = nameof(UiChessBoard);
    private static readonly Vector2 OffBoard = new(-1, -1);

#pragma warning disable CS0169, CS0649 // set on the template; the board itself has no use for them
    [TemplateField] private Canvas? canvas;
    [TemplateField] private RectTransform? rectTransform;
#pragma warning restore CS0169, CS0649

    /// <summary>Lines per side; valid coordinates are 0 … PanelSize − 1.</summary>
    public int PanelSize = 19;

    /// <summary>Margin between each edge of the board image and the first cell, in the board's local units.</summary>
    public float Side;

    /// <summary>State slots the scripts keep on the board; the board never reads them.</summary>
    [ScriptOnly] public int MouseChess;
    [ScriptOnly] public int GameState;

    private float _GridWidth = 20;
    private float PanelWidth;
    private ScriptFunction? CallLuaClick;
    private ScriptFunction? CallLuaClickDown;
    private ScriptFunction? CallLuaMove;
    private ScriptFunction? CallLuaEnter;
    private ScriptFunction? CallLuaExit;
    private ScriptFunction? CallLuaDrow;
    private ScriptFunction? CallLuaBeginDrag;
    private ScriptFunction? CallLuaDrag;
    private ScriptFunction? CallLuaEndDrag; // reserved: nothing sets or calls it
    private object? Pcaller;
    private bool IsUpdate;
    private Camera? main;
    private float xpos = -1;
    private float ypos = -1;

    /// <summary>Size of one cell in the board's local units, measured once at creation.</summary>
    public float GridWidth => _GridWidth;

    internal bool Hovering => IsUpdate;
    internal Vector2 LastHover => new(xpos, ypos);

    public float getPanelWidth() => PanelWidth;

    /// <summary>Registers the eight callbacks (any may be nil) and the caller value passed back first; replaces all nine.</summary>
    public void onSetCallPos(ScriptFunction? click, ScriptFunction? clickdown, ScriptFunction? move, ScriptFunction? enter,
        ScriptFunction? exit, ScriptFunction? drow, ScriptFunction? begindrag, ScriptFunction? drag, object? pcaller)
    {
        OwnedReference.Replace(ref CallLuaClick, click);
        OwnedReference.Replace(ref CallLuaClickDown, clickdown);
        OwnedReference.Replace(ref CallLuaMove, move);
        OwnedReference.Replace(ref CallLuaEnter, enter);
        OwnedReference.Replace(ref CallLuaExit, exit);
        OwnedReference.Replace(ref CallLuaDrow, drow);
        OwnedReference.Replace(ref CallLuaBeginDrag, begindrag);
        OwnedReference.Replace(ref CallLuaDrag, drag);
        OwnedReference.Replace(ref Pcaller, pcaller);
    }

    protected override void Awake()
    {
        main = SceneObject.FindWithTag("GuiCamera")?.GetComponent<Camera>();
        if (main is null)
        {
            Log.Error("UiChessBoard: no camera tagged GuiCamera; the board cannot map positions");
            return;
        }
        PanelWidth = Transform is RectTransform rt ? rt.Size.y : 0;
        _GridWidth = (PanelWidth - 2 * Side) / PanelSize;
    }

    protected override void Update()
    {
        if (IsUpdate) onGetPos(false);
    }

    protected override void OnDestroy()
    {
        OwnedReference.Release(ref CallLuaClick);
        OwnedReference.Release(ref CallLuaClickDown);
        OwnedReference.Release(ref CallLuaMove);
        OwnedReference.Release(ref CallLuaEnter);
        OwnedReference.Release(ref CallLuaExit);
        OwnedReference.Release(ref CallLuaDrow);
        OwnedReference.Release(ref CallLuaBeginDrag);
        OwnedReference.Release(ref CallLuaDrag);
        OwnedReference.Release(ref CallLuaEndDrag);
        OwnedReference.Release(ref Pcaller);
    }

    public void OnPointerDown(PointerEventData eventData) => Report(CallLuaClickDown, MousePos(Input.MousePosition, true, false));

    public void OnPointerClick(PointerEventData eventData) => Report(CallLuaClick, MousePos(Input.MousePosition, true, true));

    public void OnBeginDrag(PointerEventData eventData) => Report(CallLuaBeginDrag, MousePos(Input.MousePosition, true, true));

    public void OnDrag(PointerEventData eventData) => Report(CallLuaDrag, MousePos(Input.MousePosition, true, true));

    public void OnPointerUp(PointerEventData eventData) => WidgetCall.Run(CallLuaDrow, Owner, Pcaller, -1, -1, true);

    public void OnPointerEnter(PointerEventData eventData)
    {
        xpos = -1;
        ypos = -1;
        IsUpdate = true;
        WidgetCall.Run(CallLuaEnter, Owner, Pcaller);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        IsUpdate = false;
        WidgetCall.Run(CallLuaExit, Owner, Pcaller);
    }

    /// <summary>One hover step: reports the cell under the pointer when it changed, or always when <paramref name="state"/> is true.</summary>
    public void onGetPos(bool state)
    {
        var pos = MousePos(Input.MousePosition, false, false);
        if (pos.x < 0) return;
        if (!state && pos.x == xpos && pos.y == ypos) return;
        var last = PanelSize - 1;
        if (pos.y > last || pos.y < 0 || pos.x > last) return;
        xpos = pos.x;
        ypos = pos.y;
        WidgetCall.Run(CallLuaMove, Owner, Pcaller, state, pos.x, pos.y);
    }

    private void Report(ScriptFunction? callback, Vector2 pos)
    {
        if (IsOnBoard(pos)) WidgetCall.Run(callback, Owner, Pcaller, pos.x, pos.y);
    }

    private bool IsOnBoard(Vector2 pos) => !(pos.x < 0) && !(pos.y < 0) && !(pos.x > PanelSize - 1) && !(pos.y > PanelSize - 1);
}
