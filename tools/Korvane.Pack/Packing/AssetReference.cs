namespace Korvane.Pack;

/// <summary>
/// A "bundle/asset" reference found in a template, with the file, node path and field it sits in and the
/// payload kinds that may fill it (empty when any kind will do).
/// </summary>
public sealed record AssetReference(string Bundle, string Asset, string File, string NodePath, string Field, IReadOnlyList<string> Kinds)
{
    /// <summary>Splits "common/btn_blue" or "common.assetpak/btn_blue" at its last "/"; null when it has no bundle part.</summary>
    public static (string Bundle, string Asset)? Split(string text)
    {
        var cut = text.LastIndexOf('/');
        if (cut <= 0 || cut == text.Length - 1) return null;
        var bundle = text[..cut];
        if (!bundle.EndsWith(".assetpak", StringComparison.Ordinal)) bundle += ".assetpak";
        return (bundle, text[(cut + 1)..]);
    }

    public string Where => $"{File}: node \"{NodePath}\", field \"{Field}\"";
}
