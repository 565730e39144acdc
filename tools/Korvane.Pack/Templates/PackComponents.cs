using Brenmark.Templates;
using Korvane.Utilities;

namespace Korvane.Pack.Templates;

/// <summary>The component types templates may use: the engine's and the host's.</summary>
public static class PackComponents
{
    public static ComponentTypeRegistry Registry()
    {
        var registry = ComponentTypeRegistry.Shared;
        registry.RegisterAssembly(typeof(Korvane.Utilities.Util).Assembly);
        return registry;
    }
}
