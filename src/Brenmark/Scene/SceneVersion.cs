namespace Brenmark;

/// <summary>
/// A counter that moves whenever something the UI lays out, walks or hit-tests may have changed:
/// placement and rectangles, the hierarchy, active and enabled flags, components coming and going, and
/// the settings of layout groups, fitters, scalers, canvases, masks and texts. The UI compares it with the
/// value it last worked from and skips layout, the canvas walk and raycasts on frames where it has not
/// moved. Moving it too often only costs time; every write that can change those results must move it.
/// Scene objects belong to the thread of their engine, so the counter is kept per thread: engines on
/// other threads (tests run side by side) neither see nor disturb it.
/// </summary>
internal static class SceneVersion
{
    [ThreadStatic] private static long t_value;
    [ThreadStatic] private static long t_looks;

    public static long Current => t_value;

    public static void Touch() => t_value++;

    /// <summary>Moves whenever a graphic's look (colour, tint, image settings) changes: drawing reads these, layout does not.</summary>
    public static long Looks => t_looks;

    public static void TouchLooks() => t_looks++;

    /// <summary>Stores <paramref name="value"/> and moves the counter when it differs from the field.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        t_value++;
    }
}
