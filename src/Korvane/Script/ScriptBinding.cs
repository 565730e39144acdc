using Brenmark.Lua;

namespace Korvane.Script;

/// <summary>
/// What a new script host registers into its runtime. The runtime knows no host class: the binding table
/// above it (the host's script API) plugs itself in here when the host's code is loaded.
/// </summary>
public static class ScriptBinding
{
    /// <summary>Registers the classes scripts see into a new runtime and returns the binding table.</summary>
    public static Func<LuaState, ApiTable> Bind { get; set; } = static state => new ApiTable(state);
}
