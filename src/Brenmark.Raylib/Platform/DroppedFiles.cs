namespace Brenmark.Raylib.Platform;

/// <summary>The paths of the files dropped on the window since the last poll (raylib keeps them until taken).</summary>
internal static class DroppedFiles
{
    public static string[] Take() =>
        Raylib_cs.Raylib.IsFileDropped() ? Raylib_cs.Raylib.GetDroppedFiles() : [];
}
