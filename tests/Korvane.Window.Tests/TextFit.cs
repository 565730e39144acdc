using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Window.Tests;

/// <summary>Texts on screen that do not fit: a text whose wrapped lines are more than its box holds (the rest is
/// cut off), one that runs out of the window, and two texts of one panel drawn over each other. Works from what
/// the engine knows: each text's rectangle and the size the window's font measurer gives its words.</summary>
internal static class TextFit
{
    private const float Slack = 1.5f;   // pixels of rounding allowed

    /// <summary>Where a text draws its words, in screen pixels, and what it belongs to.</summary>
    public sealed record Placed(Text Text, string Path, string Panel, Rect Box, Rect? Mask);

    public static List<string> Problems(IEnumerable<Text> texts, Vector2 screen)
    {
        var placed = texts.Select(Place).OfType<Placed>().ToList();
        var problems = new List<string>();
        foreach (var p in placed)
        {
            var t = p.Text;
            var size = t.RectTransform!.Size;
            // a text in a scrolling view may be taller than its view: that is what scrolling is for
            if (p.Mask is null && t.HorizontalOverflow == HorizontalWrapMode.Wrap && t.VerticalOverflow == VerticalWrapMode.Truncate
                && t.PreferredHeight > size.y + Slack)
            {
                problems.Add($"{p.Path} \"{t.Content}\" is cut off: its lines need {t.PreferredHeight:0} of {size.y:0} high (wraps at {size.x:0})");
            }
            // a button's label (the text filling it) on one line, with some room at its ends
            if (t.Transform.Parent is RectTransform owner && owner.SceneObject.GetComponent<Button>() is not null
                && Math.Abs(owner.Size.x - size.x) < 1 && Math.Abs(owner.Size.y - size.y) < 1)
            {
                var room = size.x - t.FontSize * 0.5f;
                if (t.PreferredWidth > room + Slack)
                    problems.Add($"{p.Path} \"{t.Content}\" crowds its button: {t.PreferredWidth:0} wide in {size.x:0}");
            }
            var shown = p.Mask is { } m ? Intersect(p.Box, m) : p.Box;
            if (shown is { } s && (s.xMin < -Slack || s.yMin < -Slack || s.xMax > screen.x + Slack || s.yMax > screen.y + Slack))
                problems.Add($"{p.Path} \"{t.Content}\" runs out of the window: {Show(s)} in {screen.x:0}x{screen.y:0}");
        }
        // words over a control they do not belong to (a label running into the button beside it)
        var controls = placed.Select(p => p.Panel).Distinct().ToDictionary(panel => panel, panel => new List<(Selectable Control, Rect Rect)>());
        foreach (var c in Controls(placed)) if (controls.TryGetValue(c.Panel, out var list)) list.Add((c.Control, c.Rect));
        foreach (var p in placed)
        {
            var box = p.Mask is { } m ? Intersect(p.Box, m) : p.Box;
            if (box is not { } b) continue;
            foreach (var (control, rect) in controls[p.Panel])
            {
                if (p.Text.Transform.IsChildOf(control.Transform)) continue;
                if (Intersect(b, rect) is { } both && both.width > Slack * 2 && both.height > Slack * 2)
                    problems.Add($"{p.Path} \"{p.Text.Content}\" runs into {PathOf(control.Transform)} at {Show(both)}");
            }
        }
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                if (a.Panel != b.Panel) continue;
                var boxA = a.Mask is { } ma ? Intersect(a.Box, ma) : a.Box;
                var boxB = b.Mask is { } mb ? Intersect(b.Box, mb) : b.Box;
                if (boxA is not { } ra || boxB is not { } rb || Intersect(ra, rb) is not { } both) continue;
                if (both.width > Slack * 2 && both.height > Slack * 2)
                    problems.Add($"{a.Path} \"{a.Text.Content}\" and {b.Path} \"{b.Text.Content}\" overlap at {Show(both)}");
            }
        }
        return problems;
    }

    /// <summary>The box a shown text draws in, or null for one not drawn (inactive, empty, transparent, masked out).</summary>
    public static Placed? Place(Text t)
    {
        if (!t.SceneObject.ActiveInHierarchy || !t.Enabled || t.FontSize <= 0 || string.IsNullOrWhiteSpace(t.Content)) return null;
        if (t.DrawColor.a < 0.05f || t.RectTransform is not { } rt) return null;
        var world = rt.WorldRect;
        var size = rt.Size;
        if (size.x <= 0 || size.y <= 0 || world.width <= 0) return null;
        var kx = world.width / size.x;
        var ky = world.height / size.y;
        var wrap = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var w = (wrap ? Math.Min(t.PreferredWidth, size.x) : t.PreferredWidth) * kx;
        var h = t.PreferredHeight * ky;
        if (t.VerticalOverflow == VerticalWrapMode.Truncate) h = Math.Min(h, world.height);
        var a = (int)t.Alignment;
        var (col, row) = (a % 3, a / 3);   // 0 left / upper, 1 centre / middle, 2 right / lower
        var x = col switch { 0 => world.xMin, 1 => world.center.x - w / 2, _ => world.xMax - w };
        var y = row switch { 0 => world.yMax - h, 1 => world.center.y - h / 2, _ => world.yMin };   // y grows upwards
        Rect? mask = null;
        string panel = "";
        for (var tr = t.Transform.Parent; tr is not null; tr = tr.Parent)
        {
            var o = tr.SceneObject;
            if (mask is null && (o.GetComponent<RectMask2D>() is not null || o.GetComponent<Mask>() is not null) && tr is RectTransform mrt)
                mask = mrt.WorldRect;
            if (panel == "" && o.Name.EndsWith("Panel", StringComparison.Ordinal)) panel = o.Name;
        }
        var box = new Rect(x, y, w, h);
        if (mask is { } mr && Intersect(box, mr) is null) return null;
        return new Placed(t, PathOf(t.Transform), panel, box, mask);
    }

    // the shown controls of the panels the texts are in
    private static IEnumerable<(Selectable Control, string Panel, Rect Rect)> Controls(List<Placed> placed)
    {
        var roots = new HashSet<Transform>();
        foreach (var p in placed)
        {
            var tr = p.Text.Transform;
            while (tr.Parent is not null && !tr.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal)) tr = tr.Parent;
            roots.Add(tr);
        }
        foreach (var root in roots)
        {
            foreach (var c in root.SceneObject.GetComponentsInChildren<Selectable>())
            {
                if (!c.SceneObject.ActiveInHierarchy || c.Transform is not RectTransform rt) continue;
                Rect? mask = null;
                for (var tr = c.Transform.Parent; tr is not null && mask is null; tr = tr.Parent)
                    if ((tr.SceneObject.GetComponent<RectMask2D>() is not null || tr.SceneObject.GetComponent<Mask>() is not null) && tr is RectTransform mrt) mask = mrt.WorldRect;
                var r = mask is { } mr ? Intersect(rt.WorldRect, mr) : rt.WorldRect;
                if (r is { } shown) yield return (c, root.SceneObject.Name, shown);
            }
        }
    }

    private static Rect? Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static string Show(Rect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var tr = t; tr is not null && !tr.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal); tr = tr.Parent) parts.Add(tr.SceneObject.Name);
        if (t.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal)) return t.SceneObject.Name;
        var panel = t.Parent;
        while (panel is not null && !panel.SceneObject.Name.EndsWith("Panel", StringComparison.Ordinal)) panel = panel.Parent;
        parts.Reverse();
        return (panel is null ? "" : panel.SceneObject.Name + "/") + string.Join("/", parts);
    }
}
