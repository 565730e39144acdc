using Brenmark.Assets;

namespace Brenmark.Bundles;

/// <summary>One asset listed in a bundle's index: its name, payload kind and the archive entry holding it.</summary>
public sealed record BundleAssetEntry(string Name, string Kind, string Entry, SpriteMetadata? Sprite = null);
