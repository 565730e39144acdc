using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Korvane.Widgets.Grid;

/// <summary>The wrap pass: on every scroll change, items that left the band move to the other end of the pool.</summary>
public sealed partial class GridAndLoop
{
    /// <summary>Runs on every change of the scroll view's value (the value itself is not used).</summary>
    internal void WrapContent()
    {
        if (mTrans is null) return;
        var content = mTrans.LocalPosition;
        var moved = mHorizontal ? mRPoint.x - content.x : mRPoint.y - content.y;
        if (MathF.Abs(moved) > extents)
        {
            // a jump of more than half the pool: lay the whole pool out again from the first visible row
            if (mHorizontal) JumpAlongX(content);
            else JumpAlongY(content);
            onAutoRef(true);
        }
        else onAutoRef(false);
        mRPoint = mTrans.LocalPosition;
        if (_Scrollbar is null)
        {
            Log.Error("GridAndLoop: the scrollbar is not set on " + Name);
            return;
        }
        if (_Scrollbar.Value == 0) WidgetCall.Run(onBottomEvent, Owner);
    }

    private void JumpAlongY(Vector3 content)
    {
        var k = FirstPoolRow((int)(content.y - startPos.y) / cell_y);
        for (var i = 0; i < mChild.Count; i++)
        {
            var item = mChild[i];
            var p = item.LocalPosition;
            item.LocalPosition = new Vector3(p.x, -(cell_y / 2) - cell_y * (k + i), p.z);
        }
    }

    private void JumpAlongX(Vector3 content)
    {
        var k = FirstPoolRow((int)(startPos.x - content.x) / cell_x);
        for (var i = 0; i < mChild.Count; i++)
        {
            var item = mChild[i];
            var p = item.LocalPosition;
            item.LocalPosition = new Vector3(cell_x / 2 + cell_x * (k + i), p.y, p.z);
        }
    }

    /// <summary>
    /// The first row a jump lays the pool from: the pool stays inside the data, so a jump to either end
    /// (or past it, while the view springs back) shows no index outside the valid range.
    /// </summary>
    private int FirstPoolRow(int row) => Math.Max(minIndex, Math.Min(row, maxIndex - mChild.Count));

    /// <summary>
    /// Moves items that crossed the band by the pool's length and fills them; with <paramref name="update"/>
    /// every item is filled. An item whose new index would leave the valid range stays where it is.
    /// </summary>
    internal void onAutoRef(bool update)
    {
        if (mTrans is null) return;
        if (mHorizontal)
        {
            AutoRefAlongX(update);
            return;
        }
        var contentY = mTrans.LocalPosition.y;
        PlaceSelectImage();
        _Index = (int)(contentY - startPos.y) / cell_y;
        for (var i = 0; i < mChild.Count; i++)
        {
            var item = mChild[i];
            var pos = item.LocalPosition;
            var p = contentY + pos.y;
            var filled = false;
            if (p < -extents) filled = TryMove(item, i, new Vector3(pos.x, pos.y + 2 * extents, pos.z));
            else if (p > extents) filled = TryMove(item, i, new Vector3(pos.x, pos.y - 2 * extents, pos.z));
            // an item moved just now has been filled already: once per item and step
            if (update && !filled) UpdateItem(item, i, getRealIndex(item.LocalPosition));
        }
    }

    private bool TryMove(Transform item, int i, Vector3 candidate)
    {
        var r = getRealIndex(candidate);
        if (r < minIndex || r >= maxIndex) return false;
        item.LocalPosition = candidate;
        UpdateItem(item, i, r);
        return true;
    }

    /// <summary>Hidden without a selection, else on the selected row (one item per row), in the view's space.</summary>
    private void PlaceSelectImage()
    {
        if (_SelectImage is null || mTrans is null) return;
        if (_SelectIndex < 0)
        {
            ShowSelectImage(false);
            return;
        }
        var t = _SelectImage.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.x, -(cell_y / 2) - _SelectIndex * cell_y + mTrans.LocalPosition.y, p.z);
    }

    private void ShowSelectImage(bool show)
    {
        if (_SelectImage is { IsDestroyed: false } image && image.SceneObject.ActiveSelf != show) image.SceneObject.SetActive(show);
    }
}
