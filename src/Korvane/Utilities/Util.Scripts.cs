using Brenmark.Lua;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The script host while it runs; it registers itself when created and leaves when closed.</summary>
    internal static LuaManager? ScriptHost
    {
        get => Host.Current.Get<ScriptHooks>().ScriptHost;
        set => Host.Current.Get<ScriptHooks>().ScriptHost = value;
    }

    /// <summary>The global table of that name (a dotted path is allowed); none without the script host.</summary>
    public static ScriptTable? GetTable(string module) =>
        ScriptHost is { State: not null } host ? host.GetTable(module) : null;

    /// <summary>Frees what the host and the runtime no longer use.</summary>
    public static void ClearMemory() => Host.Current.Get<ScriptHooks>().ClearMemory();
}
