namespace Korvane.Pack.Packing;

/// <summary>The "bundle/asset" names that templates use for assets.</summary>
public static class AssetReference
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
}
