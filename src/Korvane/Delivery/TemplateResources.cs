using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.Templates;

namespace Korvane.Delivery;

/// <summary>
/// Built-in templates: JSON files among the built-in resources load as scene-object trees (kept out of
/// the scene, like bundle templates). Asset names inside them refer to other built-in resources.
/// </summary>
public static class TemplateResources
{
    private static readonly Lock s_lock = new();
    private static bool s_registered;

    /// <summary>
    /// Makes the host's components known to template reading and adds the template loader; once per
    /// process. A caller on another thread returns only once the registration is complete.
    /// </summary>
    public static void Register()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            ComponentTypeRegistry.Shared.RegisterAssembly(typeof(TemplateResources).Assembly);
            Resources.RegisterLoader(new ResourceLoader(typeof(SceneObject), ["json"], Load));
            s_registered = true;
        }
    }

    private static SceneObject? Load(ResourceFile file)
    {
        var text = System.Text.Encoding.UTF8.GetString(file.Bytes).TrimStart('\uFEFF');
        var doc = new TemplateReader(ComponentTypeRegistry.Shared, new BuiltInAssets()).Read(text);
        foreach (var e in doc.Errors) Log.Error("built-in template " + file.Path + ": " + e);
        return doc.Root;
    }

    private sealed class BuiltInAssets : IAssetResolver
    {
        public object? Resolve(string name, Type type) => Resources.Load(name, type);

        public string? NameOf(object asset) => null;
    }
}
