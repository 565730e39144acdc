using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// What the window shows now: a copy of the draw list last drawn and presented, with the version of each
/// texture it showed and the framebuffer's size. A frame whose list is the same shows the same pixels, so
/// the window is neither drawn nor presented again: an idle screen costs no drawing and no buffer swap.
/// A frame that shows a render texture is never taken for the same, as its contents are drawn anew each
/// frame. Texts are kept by what they draw, not by their run object, so a text laid out again alike still
/// counts as the same and a run changed in place does not.
/// </summary>
internal sealed class PresentedFrame
{
    private DrawItem[] _items = [];
    private int[] _versions = [];
    private TextShown[] _texts = [];
    private readonly List<DrawTextLine> _lines = [];
    private int _count = -1;
    private int _width, _height;

    private struct TextShown
    {
        public Font? Font;
        public float Size;
        public bool Bold, Italic;
        public Color Color;
        public Rect? Clip;
        public int FirstLine, LineCount;
    }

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
                if (!Same(a.Text, _texts[i])) return false;
                continue;
            }
            var qa = a.Quad;
            var qb = b.Quad;
            if (qa.Texture is RenderTexture || !ReferenceEquals(qa.Texture, qb.Texture)) return false;
            if (qa.Texture is { } t && (t.Version != _versions[i] || t.IsDestroyed)) return false;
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
            _texts = new TextShown[_items.Length];
        }
        list.CopyTo(0, _items, n);
        _lines.Clear();
        for (var i = 0; i < n; i++)
        {
            ref readonly var item = ref _items[i];
            _versions[i] = item.Quad.Texture is { } t ? t.Version : 0;
            if (item.Kind != DrawItemKind.Text) continue;
            if (item.Text is not { } text)
            {
                _texts[i] = new TextShown { LineCount = -1 };
                continue;
            }
            _texts[i] = new TextShown
            {
                Font = text.Font, Size = text.Size, Bold = text.Bold, Italic = text.Italic, Color = text.Color, Clip = text.Clip,
                FirstLine = _lines.Count, LineCount = text.Lines.Count,
            };
            for (var l = 0; l < text.Lines.Count; l++) _lines.Add(text.Lines[l]);
        }
        // items beyond the count keep their references only until overwritten; let them go now
        if (n < _count)
        {
            Array.Clear(_items, n, _count - n);
            Array.Clear(_texts, n, _count - n);
        }
        _count = n;
        _width = width;
        _height = height;
    }

    private bool Same(DrawText? text, in TextShown shown)
    {
        if (text is null) return shown.LineCount == -1;
        if (!ReferenceEquals(text.Font, shown.Font) || text.Size != shown.Size || text.Bold != shown.Bold || text.Italic != shown.Italic
            || text.Color != shown.Color || text.Clip != shown.Clip || text.Lines.Count != shown.LineCount)
            return false;
        for (var l = 0; l < shown.LineCount; l++)
            if (text.Lines[l] != _lines[shown.FirstLine + l]) return false;
        return true;
    }
}
