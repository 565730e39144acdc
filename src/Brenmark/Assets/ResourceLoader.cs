using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>Turns built-in resource files of some extensions into assets of one type.</summary>
/// <param name="AssetType">The type the loader produces; requests for it or a base type may use it.</param>
/// <param name="Extensions">Lower-case extensions without dot; empty means any file.</param>
/// <param name="Load">Makes the asset, or returns null when the bytes do not hold one.</param>
public sealed record ResourceLoader(Type AssetType, IReadOnlyList<string> Extensions, Func<ResourceFile, EngineObject?> Load)
{
    public bool Accepts(string extension) => Extensions.Count == 0 || Extensions.Contains(extension);
}
