using Brenmark.Rendering;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// What the window shows now: a copy of the draw list last drawn and presented, with the version of each
/// texture it showed and the framebuffer's size. A frame whose list is the same shows the same pixels, so
/// the window is neither drawn nor presented again: an idle screen costs no drawing and no buffer swap.
/// A frame that shows a render texture is never taken for the same, as its contents are drawn anew each
/// frame. Texts compare by what they draw, so a text laid out again alike still counts as the same.
/// </summary>
internal sealed class PresentedFrame
{
    private DrawItem[] _items = [];
    private int[] _versions = [];
    private int _count = -1;
    private int _width, _height;

    /// <summary>Forgets what is shown: the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => _count = -1;

    /// <summary>True when drawing <paramref name="list"/> at this size would show what is shown already.</summary>
    public bool Shows(DrawList list, int width, int height)
    {
        if (_count != list.Count || width != _width || height != _height) return false;
        var items = list.Items;
        for (var i = 0; i < _count; i++)
        {
            var a = items[i];
            ref readonly var b = ref _items[i];
            if (a.Kind != b.Kind) return false;
            if (a.Kind == DrawItemKind.Text)
            {
                if (!SameText(a.Text, b.Text)) return false;
                continue;
            }
            var qa = a.Quad;
            var qb = b.Quad;
            if (qa.Texture is RenderTexture || !ReferenceEquals(qa.Texture, qb.Texture)) return false;
            if (qa.Texture is { } t && t.Version != _versions[i]) return false;
            if (qa.P0 != qb.P0 || qa.P1 != qb.P1 || qa.P2 != qb.P2 || qa.P3 != qb.P3) return false;
            if (qa.Uv0 != qb.Uv0 || qa.Uv1 != qb.Uv1 || qa.Uv2 != qb.Uv2 || qa.Uv3 != qb.Uv3) return false;
            if (qa.Color != qb.Color || qa.Clip != qb.Clip) return false;
        }
        return true;
    }

    /// <summary>Remembers <paramref name="list"/> as what the window now shows.</summary>
    public void Keep(DrawList list, int width, int height)
    {
        var n = list.Count;
        if (_items.Length < n)
        {
            _items = new DrawItem[Math.Max(n, _items.Length * 2)];
            _versions = new int[_items.Length];
        }
        list.CopyTo(0, _items, n);
        for (var i = 0; i < n; i++) _versions[i] = _items[i].Quad.Texture is { } t ? t.Version : 0;
        // items beyond the count keep their references only until overwritten; let them go now
        if (n < _count) Array.Clear(_items, n, _count - n);
        _count = n;
        _width = width;
        _height = height;
    }

    private static bool SameText(DrawText? a, DrawText? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (!ReferenceEquals(a.Font, b.Font) || a.Size != b.Size || a.Bold != b.Bold || a.Italic != b.Italic
            || a.Color != b.Color || a.Clip != b.Clip || a.Lines.Count != b.Lines.Count)
            return false;
        for (var i = 0; i < a.Lines.Count; i++)
            if (a.Lines[i] != b.Lines[i]) return false;
        return true;
    }
}
