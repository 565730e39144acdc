using Brenmark.Lua;
using Brenmark.Lua.Authoring;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// The authoring files made from the binding table: the luacheck standard, the language server's
/// annotation files and the Markdown reference. One folder holds them all; make pack puts it in build/.
/// </summary>
public static class ApiFiles
{
    public const string StandardFile = "luacheck_std.lua";
    public const string AnnotationsFolder = "annotations";
    public const string ReferenceFile = "api.md";

    /// <summary>File path relative to the folder, and its text.</summary>
    public static IReadOnlyDictionary<string, string> Build()
    {
        using var state = new LuaState();
        var tree = ApiTree.Of(HostBindings.Bind(state).Entries);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [StandardFile] = LuacheckStandard.Write(tree, ScriptGlobals.Collect(state, tree)),
            [ReferenceFile] = ApiReference.Write(tree, "Korvane script API"),
        };
        foreach (var (name, text) in LuaAnnotations.Write(tree)) files[AnnotationsFolder + "/" + name] = text;
        return files;
    }

    /// <summary>Writes the files into folder (made when missing, stale annotation files removed). Returns the exit code.</summary>
    public static int Write(string folder, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(error);
        IReadOnlyDictionary<string, string> files;
        try
        {
            files = Build();
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or ScriptException)
        {
            error.WriteLine("--write-api: " + e.Message);
            return 1;
        }
        var annotations = Path.Combine(folder, AnnotationsFolder);
        if (Directory.Exists(annotations)) Directory.Delete(annotations, true);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return 0;
    }
}
