
namespace Korvane.Pack.Packing;

/// <summary>
/// One bundle set of the packed output: the content folder it comes from (content/templates/&lt;Source&gt;),
/// its folder in the output ("" for the main set) and the name of its manifest bundle.
/// </summary>
public sealed record BundleSet(string Source, string Folder, string ManifestName)
{
    public static BundleSet Main { get; } = new("main", "", "StreamingAssets");
    public static BundleSet Ui { get; } = new("ui", "ui/", "ui");

    /// <summary>Both sets, main first: the order the host registers them and searches them.</summary>
    public static IReadOnlyList<BundleSet> All { get; } = [Main, Ui];
}
