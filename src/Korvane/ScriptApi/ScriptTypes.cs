/*
 * Defines a global Lua typeof that takes a class table or a name. Install runs a chunk that keeps
 * a private map from class table to host type, then fills the map through the register function
 * the chunk returns. Only classes already in api.Classes get in, so it must run after the
 * registrations; names go to api.Find at each call.
 */
using Brenmark.Lua;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// <c>typeof(Brenmark.UI.Button)</c> (or <c>typeof("Brenmark.UI.Button")</c>) gives the host type of a
/// registered class, for members such as <c>AddComponent</c> and <c>GetComponent</c> that take one.
/// </summary>
internal static class ScriptTypes
{
    private const string Source = """
        local find = ...
        local types = setmetatable({}, { __mode = "k" })
        local type, rawget, gmatch = type, rawget, string.gmatch
        function typeof(class)
          if type(class) == "string" then return find(class) end
          return types[class]
        end
        return function(path, hostType)
          local t = _G
          for part in gmatch(path, "[^%.]+") do
            t = rawget(t, part)
            if type(t) ~= "table" then return end
          end
          types[t] = hostType
        end
        """;

    public static void Install(ApiTable api)
    {
        using var find = api.State.CreateFunction((Func<string, Type?>)api.Find);
        using var setup = api.State.DoString("return function(...) " + Source + " end", "typeof")[0] as ScriptFunction
            ?? throw new InvalidOperationException("typeof set-up did not load");
        using var register = setup.Call(find)[0] as ScriptFunction
            ?? throw new InvalidOperationException("typeof set-up returned no register function");
        // A path such as "Vasquill.Util" is followed part by part from _G; when a part is not a
        // table, that class is skipped without an error.
        foreach (var (type, path) in api.Classes) register.Call(path, type);
    }
}
