using Brenmark.Inputs;

namespace Brenmark.Scenes;

/// <summary>
/// A counter that moves whenever something the UI lays out, walks or hit-tests may have changed:
/// placement and rectangles, the hierarchy, active and enabled flags, components coming and going, and
/// the settings of canvases and masks. The UI compares it with the value it last worked from and skips
/// layout, the canvas walk and raycasts on frames where it has not moved. Moving it too often only costs
/// time; every write that can change those results must move it. Two logs beside it track what only
/// layout reads and what only drawing reads, with the objects the changes came from, so that those are
/// redone for what changed alone.
/// Scene objects belong to the thread of their engine, so the counter is kept per thread: engines on
/// other threads (tests run side by side) neither see nor disturb it.
/// </summary>
internal static class SceneVersion
{
    [ThreadStatic] private static ChangeLog? t_value;
    [ThreadStatic] private static ChangeLog? t_looks;
    [ThreadStatic] private static ChangeLog? t_layoutInputs;
    [ThreadStatic] private static long t_drawEpoch;

    /// <summary>The changes themselves: those of a transform's placement or rectangle name the transform, so layout can redo what depends on it alone.</summary>
    internal static ChangeLog PlacementLog => t_value ??= new ChangeLog();

    public static long Current => PlacementLog.Count;

    public static void Touch() => PlacementLog.Record(null);

    /// <summary>Records that the placement or rectangle of <paramref name="transform"/> changed (nothing else about it).</summary>
    public static void TouchPlacement(Transform transform) => PlacementLog.Record(transform);

    /// <summary>
    /// The graphics whose look (colour, tint, image settings, text) changed: drawing reads these, layout
    /// and the walk do not. A change recorded without a graphic redraws everything.
    /// </summary>
    internal static ChangeLog LookLog => t_looks ??= new ChangeLog();

    public static long Looks => LookLog.Count;

    public static void TouchLooks() => LookLog.Record(null);

    /// <summary>
    /// The components whose layout inputs changed (what texts show and how, group and fitter settings,
    /// sprites that fitters size to): layout reruns for what depends on those, and the walk only if layout
    /// then moves something. A change recorded without a component (scaler settings, fonts, padding
    /// fields) lays out everything.
    /// </summary>
    internal static ChangeLog LayoutLog => t_layoutInputs ??= new ChangeLog();

    public static long LayoutInputs => LayoutLog.Count;

    public static void TouchLayoutInputs() => LayoutLog.Record(null);

    /// <summary>Records that a layout input of <paramref name="owner"/> changed.</summary>
    public static void TouchLayoutInputs(Component owner) => LayoutLog.Record(owner);

    /// <summary>
    /// Moves when something every drawing may read changes without a graphic's own look or placement
    /// changing: an asset (texture, sprite, font) is destroyed, or the registered fonts change. Graphics
    /// that repeat their last drawing after a new canvas walk do so only while it has not moved.
    /// </summary>
    public static long DrawEpoch => t_drawEpoch;

    public static void TouchDrawEpoch() => t_drawEpoch++;

    /// <summary>Stores <paramref name="value"/> and records a layout-input change when it differs from the field.</summary>
    public static void SetLayoutInput<T>(ref T field, T value, Component? owner = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutLog.Record(owner);
    }

    /// <summary>Stores <paramref name="value"/> and moves the counter when it differs from the field.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        PlacementLog.Record(null);
    }
}
