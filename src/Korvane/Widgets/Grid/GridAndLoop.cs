using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Script;

namespace Korvane.Widgets.Grid;

/// <summary>
/// A list of any length shown by a small fixed pool of items. It sits on a scroll view's content; the
/// content's children are the pool, laid out in cells of <see cref="cell_x"/> × <see cref="cell_y"/>.
/// When the view scrolls, items that leave a band around it move to the other end of the pool and are
/// handed, with their new data index, to the fill callback. The scripts own the data: the list only knows
/// the index range [<see cref="minIndex"/>, <see cref="maxIndex"/>), the first visible row and the selection.
/// </summary>
public sealed partial class GridAndLoop : Behaviour
{
    private const string Owner = nameof(GridAndLoop);

    public int cell_x = 100;
    public int cell_y = 100;
    /// <summary>Kept for the scripts; the list does not consult it.</summary>
    [ScriptOnly] public bool cullContent = true;
    public int minIndex;
    /// <summary>One past the highest valid data index: the data count.</summary>
    public int maxIndex;
    public ArrangeType arrangeType = ArrangeType.Horizontal;
    /// <summary>Items per row (Horizontal) or per column (Vertical); at least 1 once initialised.</summary>
    public int ConstraintCount;
    public Button? _UpBtn;
    public Button? _DownBtn;
    /// <summary>Its value 0 marks the bottom of the list.</summary>
    public Scrollbar? _Scrollbar;
    public Image? _SelectImage;
    // buttons the templates carry for the scripts' own shortcuts; the list binds nothing to them
    [ScriptOnly] public Button? _Ref;
    [ScriptOnly] public Button? _RefIndex;
    [ScriptOnly] public Button? _Add;
    [ScriptOnly] public Button? _Del;

#pragma warning disable CS0169, CS0649 // set on the template; the list has no use for it
    [TemplateField] private SceneObject? Canvas;
#pragma warning restore CS0169, CS0649

    private readonly Dictionary<object, Transform> _DicRender = [];
    private readonly List<Transform> mChild = [];
    private readonly List<(Button Button, Action Handler)> _clicks = [];
    private readonly Vector3[] conners = new Vector3[4];
    private readonly Action<Vector2> _wrap;
    private ScriptFunction? _onInitializeItem;
    private ScriptFunction? _onBottomEvent;
    private ScriptFunction? _onClickEvent;
    private object? pCaller;
    private int _Index;
    private int _SelectIndex = -1;
    private Transform? mTrans;
    private RectTransform? mRTrans;
    private Vector3 mRPoint;
    private Vector3 mSPoint;
    private ScrollRect? mScroll;
    private bool mHorizontal;
    private float extents;
    private Rect ParentRect;
    private Vector2 SR_size;
    private Vector2 startPos;
    private bool _buttonsBound;

    public GridAndLoop()
    {
        _wrap = _ => WrapContent();
    }

    /// <summary>The fill callback: ([pCaller,] item, pool index, data index) → optional key for <see cref="onUpdataItem"/>.</summary>
    [TemplateIgnore]
    public ScriptFunction? onInitializeItem
    {
        get => _onInitializeItem;
        set => OwnedReference.Replace(ref _onInitializeItem, value);
    }

    /// <summary>Called without arguments on every scroll change while the list is at its bottom.</summary>
    [TemplateIgnore]
    public ScriptFunction? onBottomEvent
    {
        get => _onBottomEvent;
        set => OwnedReference.Replace(ref _onBottomEvent, value);
    }

    /// <summary>Called with ([pCaller,] data index) when an item is clicked or selected.</summary>
    [TemplateIgnore]
    public ScriptFunction? onClickEvent
    {
        get => _onClickEvent;
        set => OwnedReference.Replace(ref _onClickEvent, value);
    }

    internal int FirstRow => _Index;
    internal int KeyCount => _DicRender.Count;
    internal float Extents => extents;
    internal IReadOnlyList<Transform> Pool => mChild;
    internal Vector2 StartPosition => startPos;

    public void onAddCallFun(ScriptFunction? luafun, object? pcall)
    {
        onInitializeItem = luafun;
        OwnedReference.Replace(ref pCaller, pcall);
    }

    public void onAddBottomEvent(ScriptFunction? luafun) => onBottomEvent = luafun;

    public void onAddClickEvent(ScriptFunction? luafun) => onClickEvent = luafun;

    /// <summary>Adds <paramref name="len"/> items to the data count and their rows to the content height.</summary>
    public void onSetDataLength(int len)
    {
        maxIndex += len;
        ContentHeight += len * cell_y;
    }

    /// <summary>Back to an empty list; the pool stays as it is.</summary>
    public void onClear()
    {
        _SelectIndex = -1;
        maxIndex = 0;
        _Index = 0;
        ShowSelectImage(false);
        ContentHeight = 0;
    }

    public int getSelectIndex() => _SelectIndex;

    public void onUpdateParentSize()
    {
        if (Transform.Parent is RectTransform parent)
        {
            ParentRect = parent.Rect;
            SR_size = ParentRect.size;
        }
        mSPoint = Transform.LocalPosition;
    }

    /// <summary>Initialises the list again from its current children.</summary>
    public void RePosition() => InitList();

    public void ResetPosition() => Transform.LocalPosition = new Vector3(startPos.x, startPos.y, 0);

    /// <summary>Refreshes the one item that last returned <paramref name="key"/> from the fill callback.</summary>
    public void onUpdataItem(object? key)
    {
        if (key is null || !_DicRender.TryGetValue(key, out var item) || item.IsDestroyed) return;
        var i = mChild.IndexOf(item);
        if (i >= 0) UpdateItem(item, i, getRealIndex(item.LocalPosition));
    }

    protected override void Awake() => InitList();

    protected override void Start()
    {
        if (_UpBtn is null || _DownBtn is null)
        {
            Log.Error("GridAndLoop: the up and down buttons are not set on " + Name);
            return;
        }
        _UpBtn.onClick.AddListener(onUpBtn);
        _DownBtn.onClick.AddListener(onDownBtn);
        _buttonsBound = true;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_buttonsBound)
        {
            _UpBtn?.onClick.RemoveListener(onUpBtn);
            _DownBtn?.onClick.RemoveListener(onDownBtn);
        }
        onInitializeItem = null;
        onBottomEvent = null;
        onClickEvent = null;
        OwnedReference.Release(ref pCaller);
        _DicRender.Clear();
    }

    internal void onUpBtn() => MoveContentBy(-cell_y);

    internal void onDownBtn() => MoveContentBy(cell_y);

    private void MoveContentBy(float dy)
    {
        var p = Transform.LocalPosition;
        p.y += dy;
        Transform.LocalPosition = p;
        mRPoint = p; // so the next scroll change is not taken for a jump
    }

    private float ContentHeight
    {
        get => mRTrans?.SizeDelta.y ?? (Transform as RectTransform)?.SizeDelta.y ?? 0;
        set
        {
            if ((mRTrans ?? Transform as RectTransform) is { } rt) rt.SizeDelta = new Vector2(rt.SizeDelta.x, value);
        }
    }

    /// <summary>H: the height of the scroll view's size delta.</summary>
    private float ViewHeight => Transform.Parent is RectTransform p ? p.SizeDelta.y : 0;
}
