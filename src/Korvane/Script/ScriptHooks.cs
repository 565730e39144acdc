namespace Korvane.Script;

/// <summary>A host's running script host and where its named calls go; both empty until the runtime starts.</summary>
internal sealed class ScriptHooks
{
    public LuaManager? ScriptHost { get; set; }

    public Func<string, string, object?[], object?[]?>? Call { get; set; }
}
