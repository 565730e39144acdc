namespace Korvane.Tests.Layers;

/// <summary>
/// The host's folders from bottom to top. A folder may use what sits in a lower row, never its own row's
/// neighbours nor anything above it; a folder of the host that is in no row is a fault of the table.
/// </summary>
internal static class HostLayers
{
    public static readonly string[][] BottomToTop =
    [
        ["Framework"],                      // the bus, the manager registry, the host's per-engine state
        ["Configuration"],                  // constants, server settings, what start-up and delivery change
        ["Script"],                         // the runtime: the script host, its loader, the guarded and the named calls
        ["Utilities"],                      // device bridges, dialogs, conversions and the facade scripts call Util
        ["Bundles", "Network", "Media", "Study"], // bundle sets, the server link, pictures, video, cameras and voice, records and the GTP engine
        ["Delivery", "UI", "Widgets"],      // the content's delivery and start, panels and sounds, the controls
        ["Startup", "ScriptApi", "Platform"], // composition, the binding table, platform services
    ];

    /// <summary>The row of a folder, or -1 when the table does not list it.</summary>
    public static int RowOf(string folder) => Array.FindIndex(BottomToTop, row => row.Contains(folder));
}
