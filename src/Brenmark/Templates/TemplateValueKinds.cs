using Brenmark.Scenes;

namespace Brenmark.Templates;

public static class TemplateValueKinds
{
    /// <summary>The kind of a member type; lists and arrays take the kind of their elements.</summary>
    public static TemplateValueKind Of(Type type)
    {
        if (type.IsArray) return Of(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Of(type.GetGenericArguments()[0]);
        if (IsSceneReference(type)) return TemplateValueKind.ObjectReference;
        return typeof(EngineObject).IsAssignableFrom(type) ? TemplateValueKind.AssetReference : TemplateValueKind.Value;
    }

    /// <summary>Scene objects and components are referred to by path; every other engine object is an asset.</summary>
    internal static bool IsSceneReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);
}
