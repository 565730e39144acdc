namespace Korvane.Pack;

/// <summary>The schema the packer checks against: the engine's registered component types.</summary>
public static class PackSchema
{
    // until the scene layer's component registry is in, nothing is known and templates with components fail
    public static ITemplateSchema Create() => new EmptySchema();

    private sealed class EmptySchema : ITemplateSchema
    {
        public bool HasComponent(string type) => false;
        public TemplateField? FindField(string type, string field) => null;
    }
}
