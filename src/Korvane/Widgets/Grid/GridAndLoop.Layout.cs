using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Widgets.Grid;

/// <summary>Initialisation, cell geometry and filling items.</summary>
public sealed partial class GridAndLoop
{
    /// <summary>Collects the pool from the content's children, lays it out and fills it with indices 0 … n − 1.</summary>
    internal void InitList()
    {
        // a second initialisation takes the place of the first: clicks and scrolls are reported once
        Unsubscribe();
        if (!InitValue()) return;
        mChild.Clear();
        var content = Transform;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            var button = child.GetComponent<Button>();
            if (button is null)
            {
                Log.Error("GridAndLoop: pooled item " + child.Name + " has no button");
                return;
            }
            mChild.Add(child);
            Action handler = () => OnPanelClick(child);
            button.onClick.AddListener(handler);
            _clicks.Add((button, handler));
        }
        ResetChildPosition();
    }

    private bool InitValue()
    {
        if (ConstraintCount <= 0) ConstraintCount = 1;
        if (maxIndex < minIndex) minIndex = maxIndex;
        mTrans = Transform;
        mRTrans = Transform as RectTransform;
        mScroll = Transform.Parent?.GetComponent<ScrollRect>();
        if (mScroll is null || mRTrans is null || Transform.Parent is not RectTransform parent)
        {
            Log.Error("GridAndLoop: " + Name + " is not the content of a scroll view");
            return false;
        }
        mHorizontal = mScroll.Horizontal;
        ParentRect = parent.Rect;
        SR_size = ParentRect.size;
        // top-left, top-right, bottom-left, bottom-right, from the rectangle itself so any pivot is right
        var r = ParentRect;
        conners[0] = parent.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        conners[1] = parent.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        conners[2] = parent.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        conners[3] = parent.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        mRTrans.Pivot = new Vector2(0, 1);
        mRPoint = mTrans.LocalPosition;
        mRTrans.SizeDelta = new Vector2(110, 0);
        mScroll.onValueChanged.AddListener(_wrap);
        startPos = (Vector2)mTrans.LocalPosition;
        mSPoint = mTrans.LocalPosition;
        return true;
    }

    private void Unsubscribe()
    {
        mScroll?.onValueChanged.RemoveListener(_wrap);
        foreach (var (button, handler) in _clicks) button.onClick.RemoveListener(handler);
        _clicks.Clear();
    }

    /// <summary>Places every pooled item at the centre of its cell and fills it with its own pool index.</summary>
    internal void ResetChildPosition()
    {
        var n = mChild.Count;
        var k = ConstraintCount;
        var lines = (int)Math.Ceiling(n / (double)k);
        extents = arrangeType == ArrangeType.Horizontal ? cell_y * lines * 0.5f : cell_x * lines * 0.5f;
        for (var i = 0; i < n; i++)
        {
            int column, row;
            if (arrangeType == ArrangeType.Horizontal) { column = i % k; row = i / k; }
            else { row = i % k; column = i / k; }
            var item = mChild[i];
            item.LocalPosition = new Vector3(cell_x * 0.5f + column * cell_x, -cell_y * 0.5f - row * cell_y, item.LocalPosition.z);
            UpdateItem(item, i, i);
        }
    }

    /// <summary>The data index of the cell holding a content-space position; a cell centre gives its own index.</summary>
    internal int getRealIndex(Vector3 position)
    {
        var column = (int)Math.Ceiling(position.x / (double)cell_x) - 1;
        var row = (int)Math.Ceiling(-position.y / (double)cell_y) - 1;
        return arrangeType == ArrangeType.Horizontal ? row * ConstraintCount + column : column * ConstraintCount + row;
    }

    /// <summary>Hands an item to the fill callback; a key it returns finds the item again for <see cref="onUpdataItem"/>.</summary>
    internal void UpdateItem(Transform item, int index, int realIndex)
    {
        if (onInitializeItem is null) return;
        var results = pCaller is null
            ? WidgetCall.Run(onInitializeItem, Owner, item.SceneObject, index, realIndex)
            : WidgetCall.Run(onInitializeItem, Owner, pCaller, item.SceneObject, index, realIndex);
        if (results is not { Length: > 0 } || results[0] is not { } key) return;
        // a table or function comes over as a new reference each time, so no later call could name it
        // again: keeping it would only pile up references with every fill
        if (key is Brenmark.Lua.ScriptReference reference)
        {
            reference.Release();
            return;
        }
        _DicRender[key] = item;
    }
}
