using Brenmark.Lua;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>The binding table as text, one member per line: "&lt;Module&gt;.&lt;Class&gt;.&lt;Member&gt; &lt;kind&gt;".</summary>
public static class ApiDump
{
    /// <summary>The lines of a freshly built binding table, in registration order.</summary>
    public static IReadOnlyList<string> Lines()
    {
        using var state = new LuaState();
        return HostBindings.Bind(state).DumpLines().ToList();
    }

    /// <summary>Writes the table to output, or the reason it cannot be built to error. Returns the exit code.</summary>
    public static int Write(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        IReadOnlyList<string> lines;
        try
        {
            lines = Lines();
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or ScriptException)
        {
            error.WriteLine("--dump-api: " + e.Message);
            return 1;
        }
        foreach (var line in lines) output.WriteLine(line);
        return 0;
    }
}
