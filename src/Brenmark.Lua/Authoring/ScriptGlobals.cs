using Brenmark.Timing;

namespace Brenmark.Lua.Authoring;

/// <summary>
/// The globals a bound state gives scripts besides the class tables: the host's own Lua modules
/// (Frame, Task, Time, typeof, ...), read from a live state so the lint knows exactly what is there.
/// </summary>
public static class ScriptGlobals
{
    // Lua 5.1 and LuaJIT's own globals: the lint's base standard already has them.
    private static readonly HashSet<string> Standard =
    [
        "_G", "_VERSION", "assert", "collectgarbage", "dofile", "error", "gcinfo", "getfenv", "getmetatable", "ipairs",
        "load", "loadfile", "loadstring", "module", "newproxy", "next", "pairs", "pcall", "print", "rawequal", "rawget",
        "rawset", "require", "select", "setfenv", "setmetatable", "tonumber", "tostring", "type", "unpack", "xpcall",
        "coroutine", "debug", "io", "math", "os", "package", "string", "table", "bit", "jit",
    ];

    /// <summary>Each extra global's name and, for a table, the names of its fields (sorted).</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Collect(LuaState state, ApiTree tree)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(tree);
        var classTables = tree.Root.Children.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        var listing = (string?)state.DoString("""
            local out = {}
            for name, value in pairs(_G) do
              if type(name) == "string" then
                local fields = {}
                if type(value) == "table" then
                  for k in pairs(value) do if type(k) == "string" then fields[#fields + 1] = k end end
                end
                out[#out + 1] = name .. "=" .. table.concat(fields, ",")
              end
            end
            return table.concat(out, "\n")
            """, "globals")[0] ?? "";
        var result = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = line.IndexOf('=');
            var name = line[..eq];
            if (Standard.Contains(name) || classTables.Contains(name)) continue;
            result[name] = line[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToList();
        }
        return result;
    }
}
