namespace Korvane.Pack;

/// <summary>The component types a template may use and the fields each of them serialises.</summary>
public interface ITemplateSchema
{
    bool HasComponent(string type);

    /// <summary>The field of a known component type, or null when the type has no such field.</summary>
    TemplateField? FindField(string type, string field);
}
