using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Korvane.Widgets.Grid;

/// <summary>
/// The wrap pass for a view that scrolls sideways, mirrored from the vertical one along x. The band is
/// measured from the view's centre, and items are shown only near the view's edges; both come from the
/// scroll view's corners taken into the content's space at each pass, so they follow the scrolling.
/// </summary>
public sealed partial class GridAndLoop
{
    private void AutoRefAlongX(bool update)
    {
        if (mTrans is null) return;
        var (left, centre, right) = ViewSpanInContent();
        _Index = (int)(startPos.x - mTrans.LocalPosition.x) / cell_x;
        for (var i = 0; i < mChild.Count; i++)
        {
            var item = mChild[i];
            var pos = item.LocalPosition;
            var dx = pos.x - centre;
            var filled = false;
            if (dx < -extents) filled = TryMove(item, i, new Vector3(pos.x + 2 * extents, pos.y, pos.z));
            else if (dx > extents) filled = TryMove(item, i, new Vector3(pos.x - 2 * extents, pos.y, pos.z));
            if (update && !filled) UpdateItem(item, i, getRealIndex(item.LocalPosition));
            var x = item.LocalPosition.x;
            var visible = x >= left - cell_x && x <= right + cell_x;
            if (item.SceneObject.ActiveSelf != visible) item.SceneObject.SetActive(visible);
        }
        PlaceSelectImageAlongX();
    }

    /// <summary>The view's left edge, centre and right edge along x, in the content's space.</summary>
    private (float Left, float Centre, float Right) ViewSpanInContent()
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var corner in conners)
        {
            var x = mTrans!.InverseTransformPoint(corner).x;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        return (min, (min + max) / 2, max);
    }

    /// <summary>On the item that shows the selection, or off the view (y −10000) when no pooled item shows it.</summary>
    private void PlaceSelectImageAlongX()
    {
        if (_SelectImage is null || mTrans is null) return;
        if (_SelectIndex < 0)
        {
            ShowSelectImage(false);
            return;
        }
        var t = _SelectImage.Transform;
        var p = t.LocalPosition;
        var holder = _SelectIndex >= minIndex && _SelectIndex < maxIndex
            ? mChild.Find(c => getRealIndex(c.LocalPosition) == _SelectIndex)
            : null;
        if (holder is null || t.Parent is null)
        {
            t.LocalPosition = new Vector3(p.x, -10000, p.z);
            return;
        }
        var inView = t.Parent.InverseTransformPoint(holder.Position);
        t.LocalPosition = new Vector3(inView.x, inView.y, p.z);
    }
}
