using System.Text;
using Brenmark.Lua.Classes;

namespace Brenmark.Lua.Authoring;

/// <summary>Writes the binding table as a Markdown reference: classes by module, members with kinds and types.</summary>
public static class ApiReference
{
    public static string Write(ApiTree tree, string title)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var registered = tree.TypeNames();
        var types = new LuaTypeMapper(registered);
        var text = new StringBuilder();
        text.Append("# ").Append(title).Append("\n\n");
        text.Append("Generated from the host's binding table by `make pack`; do not edit. Types are given as scripts see them ")
            .Append("(`integer`, `number`, `string`, `boolean`, `function`, `table`, host classes by their script names; `?` marks an optional argument).\n");
        foreach (var module in tree.Classes.GroupBy(c => c.Module))
        {
            text.Append("\n## ").Append(module.Key.Length == 0 ? "Globals (root module)" : "Module `" + module.Key + "`").Append('\n');
            foreach (var cls in module)
            {
                var baseName = MemberTypes.BaseName(cls, registered);
                text.Append("\n### `").Append(cls.Path).Append('`').Append(cls.IsEnum ? " (enum)" : "")
                    .Append(baseName is null ? "" : " : `" + baseName + "`").Append("\n\n");
                text.Append("| member | kind | type |\n|---|---|---|\n");
                foreach (var member in cls.Members)
                    text.Append("| `").Append(member.Member).Append("` | ").Append(Kind(member)).Append(" | ")
                        .Append(TypeCell(member, types)).Append(" |\n");
            }
        }
        return text.ToString();
    }

    private static string Kind(BindingEntry member) => member.Kind switch
    {
        "method" => member.IsStatic ? "static method" : "method",
        "field" or "property" => (member.IsStatic ? "static " : "") + member.Kind + (member.IsWritable ? "" : ", read-only"),
        "event" => member.IsStatic ? "static event" : "event",
        _ => member.Kind,
    };

    private static string TypeCell(BindingEntry member, LuaTypeMapper types)
    {
        var signatures = MemberTypes.Signatures(member, types);
        var cell = signatures.Count > 0
            ? string.Join("<br>", signatures.Select(s => "`" + s.Display() + "`"))
            : "`" + MemberTypes.ValueType(member, types) + "`";
        return cell.Replace("|", "\\|", StringComparison.Ordinal);
    }
}
