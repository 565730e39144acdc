namespace Brenmark.Scenes;

/// <summary>
/// The names a component type goes by in templates and in lookups by name: its simple name, its full
/// name, and for the engine's own types "Brenmark." and the simple name, as stored files and scripts
/// have always written them.
/// </summary>
internal static class ComponentNames
{
    public const string EngineName = "Brenmark.";

    public static bool IsEngineType(Type type) => type.Assembly == typeof(Component).Assembly;

    public static bool Matches(Type type, string name) =>
        name == type.Name || name == type.FullName
        || (name.Length == EngineName.Length + type.Name.Length && name.StartsWith(EngineName, StringComparison.Ordinal)
            && name.EndsWith(type.Name, StringComparison.Ordinal) && IsEngineType(type));
}
