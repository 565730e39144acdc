using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Runs the layout components of one canvas tree: size fitters from the deepest up (a fitted list needs
/// its items' sizes first), then layout groups from the top down (a group places children that may be
/// groups themselves).
/// </summary>
internal static class LayoutPass
{
    [ThreadStatic] private static List<ContentSizeFitter>? s_fitters;
    [ThreadStatic] private static List<LayoutGroup>? s_groups;

    public static void Run(Transform root)
    {
        var fitters = s_fitters ??= [];
        var groups = s_groups ??= [];
        fitters.Clear();
        groups.Clear();
        Collect(root, fitters, groups);
        if (fitters.Count == 0 && groups.Count == 0) return;
        for (var i = fitters.Count - 1; i >= 0; i--) Safe(fitters[i]);
        foreach (var g in groups) Safe(g);
        // groups may have changed what fitters measure (text wrapped at a new width): settle once more
        for (var i = fitters.Count - 1; i >= 0; i--) Safe(fitters[i]);
        fitters.Clear();
        groups.Clear();
    }

    private static void Collect(Transform t, List<ContentSizeFitter> fitters, List<LayoutGroup> groups)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } f) fitters.Add(f);
            else if (c is LayoutGroup { IsActiveAndEnabled: true } g) groups.Add(g);
        }
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), fitters, groups);
    }

    // one per kind rather than a delegate, which would be made anew for every call
    private static void Safe(ContentSizeFitter f)
    {
        try { f.SetLayout(); }
        catch (Exception e) { Failed(f, e); }
    }

    private static void Safe(LayoutGroup g)
    {
        try { g.SetLayout(); }
        catch (Exception e) { Failed(g, e); }
    }

    private static void Failed(Component c, Exception e) => Log.Error($"UI layout of {c.Name} failed: {e.Message}");
}
