namespace Brenmark.Lua.Authoring;

/// <summary>Which host names can stand in Lua source as they are.</summary>
public static class LuaNames
{
    private static readonly HashSet<string> Reserved =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    public static bool IsIdentifier(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !Reserved.Contains(name);

    /// <summary>A table key: the bare name where Lua allows it, else a quoted one.</summary>
    public static string Key(string name) => IsIdentifier(name) ? name : "[\"" + name + "\"]";

    /// <summary>A parameter name: the host's where Lua allows it, else with a trailing underscore.</summary>
    public static string Parameter(string? name) =>
        string.IsNullOrEmpty(name) ? "arg" : IsIdentifier(name) ? name : name + "_";
}
