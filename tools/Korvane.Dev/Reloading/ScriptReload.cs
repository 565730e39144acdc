using Brenmark.Lua;

namespace Korvane.Dev.Reloading;

/// <summary>
/// Runs a changed module again in the live state. The file is compiled first: one that does not compile
/// changes nothing and the old code stays live. A module written as "Name = Name or {}" keeps its table
/// and with it its state; its functions are replaced. A module table's OnReload, when it has one, runs
/// after the file. require's cache takes the new return value, so later requires see the new module.
/// </summary>
public static class ScriptReload
{
    private const string Runner = """
        return function(module, source)
          local chunk, err = loadstring(source, '@' .. module .. '.lua')
          if chunk == nil then return false, err end
          local result = chunk()
          if result ~= nil then
            local dotted = string.gsub(module, '/', '.')
            for _, key in ipairs({ module, dotted }) do
              if package.loaded[key] ~= nil then package.loaded[key] = result end
            end
          end
          local t = result
          if type(t) ~= 'table' then t = _G[string.match(module, '[^/]+$')] end
          if type(t) == 'table' and type(t.OnReload) == 'function' then t.OnReload() end
          return true
        end
        """;

    /// <summary>Runs "Logic/Game" from <paramref name="source"/>; none when it ran, else the error text.</summary>
    public static string? Run(LuaState state, string module, byte[] source)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            if (state.DoString(Runner, "reload")[0] is not ScriptFunction runner) return "the reload runner did not load";
            using (runner)
            {
                var result = runner.Call(module, source);
                return result is [true, ..] ? null : result.Length > 1 ? result[1] as string ?? "the file does not compile" : "the file does not compile";
            }
        }
        catch (ScriptException e)
        {
            return e.Message;
        }
    }
}
