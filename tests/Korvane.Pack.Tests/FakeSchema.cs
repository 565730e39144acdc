namespace Korvane.Pack.Tests;

/// <summary>Two component types: an image with a sprite and a fill amount, and a button that targets a node.</summary>
public sealed class FakeSchema : ITemplateSchema
{
    public bool HasComponent(string type) => type is "Image" or "Button";

    public TemplateField? FindField(string type, string field) => (type, field) switch
    {
        ("Image", "sprite") => new TemplateField(TemplateFieldKind.AssetReference, ["sprite"]),
        ("Image", "fillAmount") => TemplateField.Value,
        ("Button", "target") => new TemplateField(TemplateFieldKind.ObjectReference, []),
        _ => null,
    };
}
