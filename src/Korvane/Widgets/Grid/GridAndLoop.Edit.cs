using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Korvane.Widgets.Grid;

/// <summary>Jumps, insertions and deletions, and the selection.</summary>
public sealed partial class GridAndLoop
{
    /// <summary>−1 refills every pooled item in place; any other index jumps so that row is at the top.</summary>
    public void onUpdateView(int index)
    {
        if (index == -1)
        {
            RefillAll();
            return;
        }
        if (mTrans is null) return;
        var contentHeight = ContentHeight;
        var h = ViewHeight;
        // not enough rows below the index to fill the view: show the last full page
        if (h > contentHeight - index * cell_y) index = (int)(contentHeight - h) / cell_y;
        // a list shorter than its view stays at its top rather than scrolling above it
        if (index < 0) index = 0;
        // the jump itself must not be taken for a scroll
        mScroll?.onValueChanged.RemoveListener(_wrap);
        var p = mTrans.LocalPosition;
        mTrans.LocalPosition = new Vector3(p.x, startPos.y + index * cell_y, p.z);
        mRPoint = mTrans.LocalPosition;
        onUpdateItemPos(index * cell_y + cell_y / 2);
        _Index = index;
        mScroll?.onValueChanged.AddListener(_wrap);
        PlaceSelectImage();
    }

    /// <summary>Item i goes to y = −pos − i × cell_y (one item per row) and is filled there.</summary>
    internal void onUpdateItemPos(int pos)
    {
        for (var i = 0; i < mChild.Count; i++)
        {
            var item = mChild[i];
            var p = item.LocalPosition;
            item.LocalPosition = new Vector3(p.x, -pos - i * cell_y, p.z);
            UpdateItem(item, i, getRealIndex(item.LocalPosition));
        }
    }

    /// <summary>One data item inserted at <paramref name="index"/>: rows above the view keep the view still.</summary>
    public void onAddItem(int index) => Edit(index, +1);

    /// <summary>One data item removed at <paramref name="index"/>; the index is not checked.</summary>
    public void onDelItem(int index) => Edit(index, -1);

    private void Edit(int index, int delta)
    {
        ContentHeight += delta * cell_y;
        maxIndex += delta;
        if (mTrans is null) return;
        var withinView = index >= _Index && index <= _Index + ViewHeight / cell_y;
        if (index < _Index)
        {
            // above the view: the content and the items move in step, so the same rows stay in view
            _Index += delta;
            var p = mTrans.LocalPosition;
            mTrans.LocalPosition = new Vector3(p.x, p.y + delta * cell_y, p.z);
            mRPoint = mTrans.LocalPosition;
            foreach (var item in mChild)
            {
                var q = item.LocalPosition;
                item.LocalPosition = new Vector3(q.x, q.y - delta * cell_y, q.z);
            }
        }
        else if (withinView) RefillAll();
        // the selection stays on the same data item wherever the change happened; when that item is
        // the one deleted, the one before it is selected
        if (_SelectIndex >= 0 && _SelectIndex >= index) _SelectIndex += delta;
        PlaceAnySelectImage();
        // an insertion in view below the selected row hides its highlight
        if (withinView && delta > 0 && _SelectIndex >= 0 && _SelectIndex < index) ShowSelectImage(false);
    }

    /// <summary>Brings <paramref name="index"/> into view when it is not, then selects the item showing it.</summary>
    public void onMoveToIndex(int index)
    {
        if (index < _Index || index >= _Index + ViewHeight / cell_y) onUpdateView(index);
        foreach (var item in mChild)
        {
            if (getRealIndex(item.LocalPosition) != index) continue;
            OnPanelClick(item);
            return;
        }
    }

    /// <summary>Selects the data index the item shows, tells the scripts and shows the highlight there.</summary>
    internal void OnPanelClick(Transform item)
    {
        _SelectIndex = getRealIndex(item.LocalPosition);
        if (pCaller is null) WidgetCall.Run(onClickEvent, Owner, _SelectIndex);
        else WidgetCall.Run(onClickEvent, Owner, pCaller, _SelectIndex);
        if (_SelectImage is null) return;
        PlaceAnySelectImage();
        ShowSelectImage(true);
    }

    private void RefillAll()
    {
        for (var i = 0; i < mChild.Count; i++) UpdateItem(mChild[i], i, getRealIndex(mChild[i].LocalPosition));
    }

    private void PlaceAnySelectImage()
    {
        if (mHorizontal) PlaceSelectImageAlongX();
        else PlaceSelectImage();
    }
}
