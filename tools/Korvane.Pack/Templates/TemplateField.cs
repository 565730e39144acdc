namespace Korvane.Pack;

/// <summary>What a component field holds, and for an asset reference which payload kinds may fill it.</summary>
public sealed record TemplateField(TemplateFieldKind Kind, IReadOnlyList<string> AssetKinds)
{
    public static TemplateField Value { get; } = new(TemplateFieldKind.Value, []);
}
