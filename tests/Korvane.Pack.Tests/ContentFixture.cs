
/*
 * Writes the input that the packer tests start from: package and version numbers, two Lua scripts,
 * two sprites and a common bundle that lists both. Tests add or replace files with Write, and
 * build template JSON by nesting the static helpers. Out names folders beside Root that begin with
 * Root's name, and Dispose depends on that prefix to find them.
 */
namespace Korvane.Pack.Tests;

/// <summary>A small content folder in a temporary directory, removed when the test ends.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("korvane-pack-").FullName;
        Write("package.txt", "3\n");
        Write("version.txt", "0.3.0\n");
        Write("lua/Main.lua", "print('hi')\n");
        Write("lua/Logic/Game.lua", "Game = {}\n");
        Write("art/art.json", """
            { "sprites": [
                { "name": "dot", "draw": "fill", "size": [4, 4], "colors": ["#FF0000"] },
                { "name": "btn", "draw": "panel", "size": [24, 16], "radius": 4, "colors": ["#00FF00", "#008800"], "border": [6, 6, 6, 6] } ] }
            """);
        Write("templates/ui/common/assets.json", """{ "sprites": ["dot", "btn"] }""");
    }

    public string Root { get; }
    public string Content => Root;
    /// <summary>
    /// Lies outside Root so that packed output never becomes input, and is not created here, which
    /// lets a test check that a failed pack left no folder.
    /// </summary>
    public string Out(string name) => Path.Combine(Root, "..", Path.GetFileName(Root) + "-" + name);

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Several components or children are passed as one string, joined with commas by the caller;
    /// empty strings give empty arrays.
    /// </summary>
    public static string Node(string name, string components = "", string children = "") =>
        $$"""{ "name": "{{name}}", "components": [ {{components}} ], "children": [ {{children}} ] }""";

    public static string Image(string sprite) => $$"""{ "type": "Image", "fields": { "Sprite": { "asset": "{{sprite}}" }, "FillAmount": 1 } }""";

    public static string Button(string target) => $$"""{ "type": "Button", "fields": { "TargetGraphic": { "ref": "{{target}}", "component": "Image" } } }""";

    public void Dispose()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetDirectoryName(Root)!, Path.GetFileName(Root) + "*"))
            Directory.Delete(dir, true);
    }
}
