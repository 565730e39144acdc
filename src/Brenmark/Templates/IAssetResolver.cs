namespace Brenmark.Templates;

/// <summary>
/// Turns the asset names templates use ("bundle/asset") into loaded assets and back. The bundle layer
/// implements it; template reading without one leaves asset references empty.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    object? Resolve(string name, Type type);

    /// <summary>The name an asset is stored under, or null when it is not a named asset.</summary>
    string? NameOf(object asset);
}
