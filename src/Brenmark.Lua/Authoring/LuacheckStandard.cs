using System.Text;

namespace Brenmark.Lua.Authoring;

/// <summary>
/// Writes the binding table as a luacheck standard (a Lua chunk returning the standard's table): every
/// module, class and member scripts may reach through the globals, so a misspelled host call is a lint
/// warning with file and line. Writable static fields and properties are marked so; the rest is read-only.
/// </summary>
public static class LuacheckStandard
{
    /// <param name="globals">Other globals of the bound state (see <see cref="ScriptGlobals"/>), with their fields.</param>
    public static string Write(ApiTree tree, IReadOnlyDictionary<string, IReadOnlyList<string>>? globals = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var text = new StringBuilder();
        text.Append("-- Generated from the host's binding table; do not edit (make pack writes it anew).\n");
        text.Append("return {\n  read_globals = {\n");
        foreach (var node in tree.Root.Children) WriteNode(text, node, 2);
        foreach (var (name, fields) in globals ?? new Dictionary<string, IReadOnlyList<string>>())
        {
            text.Append("    ").Append(LuaNames.Key(name)).Append(" = ");
            if (fields.Count > 0)
                text.Append("{ fields = { ").Append(string.Join(", ", fields.Select(f => LuaNames.Key(f) + " = " + Leaf))).Append(" } }");
            else text.Append(Leaf);
            text.Append(",\n");
        }
        text.Append("  },\n}\n");
        return text.ToString();
    }

    private static void WriteNode(StringBuilder text, ApiNode node, int depth)
    {
        var pad = new string(' ', depth * 2);
        text.Append(pad).Append(LuaNames.Key(node.Name)).Append(" = {");
        var fields = new SortedDictionary<string, bool>(StringComparer.Ordinal);
        // Instance members are listed too: scripts may call them through the class table with the object first.
        if (node.Class is { } cls)
            foreach (var member in cls.Members)
                fields[member.Member] = fields.GetValueOrDefault(member.Member) || member.IsStatic && member.IsWritable;
        var children = node.Children.ToList();
        if (fields.Count == 0 && children.Count == 0)
        {
            text.Append("},\n");
            return;
        }
        text.Append(" fields = {\n");
        foreach (var (name, writable) in fields)
            if (children.All(c => c.Name != name))
                text.Append(pad).Append("  ").Append(LuaNames.Key(name)).Append(writable ? " = { read_only = false, other_fields = true },\n" : " = " + Leaf + ",\n");
        foreach (var child in children) WriteNode(text, child, depth + 1);
        text.Append(pad).Append("} },\n");
    }


    // A member's value may be a host object or a table with members of its own, which the lint cannot know.
    private const string Leaf = "{ other_fields = true }";
}
