using System.Text;
using Brenmark.Lua.Classes;

namespace Brenmark.Lua.Authoring;

/// <summary>
/// Writes the binding table as annotation files for the Lua language server (---@class, ---@field,
/// ---@param, ---@return, ---@overload), one file per top-level table, so editors complete and check host calls.
/// </summary>
public static class LuaAnnotations
{
    /// <summary>File name (e.g. "Vasquill.lua", "_globals.lua" for root-module classes) to its text.</summary>
    public static IReadOnlyDictionary<string, string> Write(ApiTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var registered = tree.TypeNames();
        var types = new LuaTypeMapper(registered);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var globals = new StringBuilder();
        foreach (var node in tree.Root.Children)
        {
            if (node.Class is not null && !node.Children.Any())
            {
                WriteClass(globals, node.Class, types, registered);
                continue;
            }
            var text = new StringBuilder();
            WriteNode(text, node, types, registered);
            files[node.Name + ".lua"] = Header + text;
        }
        if (globals.Length > 0) files["_globals.lua"] = Header + globals;
        return files;
    }

    private const string Header = "---@meta\n-- Generated from the host's binding table; do not edit (make pack writes it anew).\n\n";

    private static void WriteNode(StringBuilder text, ApiNode node, LuaTypeMapper types, IReadOnlyDictionary<Type, string> registered)
    {
        if (node.Class is { } cls) WriteClass(text, cls, types, registered);
        else text.Append(node.Path).Append(" = {}\n\n");
        foreach (var child in node.Children) WriteNode(text, child, types, registered);
    }

    private static void WriteClass(StringBuilder text, ApiClass cls, LuaTypeMapper types, IReadOnlyDictionary<Type, string> registered)
    {
        var baseName = MemberTypes.BaseName(cls, registered);
        text.Append("---@class ").Append(cls.Path).Append(baseName is null ? "" : " : " + baseName).Append('\n');
        foreach (var member in cls.Members.Where(m => m.Kind is "field" or "property" or "enum value"))
            text.Append("---@field ").Append(member.Member).Append(' ').Append(MemberTypes.ValueType(member, types))
                .Append(member.Kind == "enum value" || member.IsWritable ? "" : " read-only").Append('\n');
        text.Append(cls.Path).Append(" = {}\n\n");

        foreach (var member in cls.Members)
        {
            if (member.Kind is "method" or "constructor") WriteCall(text, cls, member, types);
            else if (member.Kind == "event")
            {
                var handler = MemberTypes.ValueType(member, types);
                foreach (var accessor in new[] { "add_", "remove_" })
                    text.Append("---@param handler ").Append(handler).Append('\n')
                        .Append("function ").Append(cls.Path).Append(member.IsStatic ? "." : ":").Append(accessor).Append(member.Member)
                        .Append("(handler) end\n\n");
            }
        }
    }

    private static void WriteCall(StringBuilder text, ApiClass cls, BindingEntry member, LuaTypeMapper types)
    {
        var signatures = MemberTypes.Signatures(member, types);
        if (signatures.Count == 0 || !LuaNames.IsIdentifier(member.Member)) return;
        var first = signatures[0];
        foreach (var (name, type, optional) in first.Parameters)
            text.Append("---@param ").Append(name).Append(optional && name != "..." ? "? " : " ").Append(type).Append('\n');
        if (first.Result is not null) text.Append("---@return ").Append(first.Result).Append('\n');
        foreach (var other in signatures.Skip(1))
            text.Append("---@overload fun(").Append(member.IsStatic ? "" : "self: " + cls.Path + (other.Parameters.Count > 0 ? ", " : ""))
                .Append(string.Join(", ", other.Parameters.Select(p => p.Name + (p.Optional && p.Name != "..." ? "?" : "") + ": " + p.Type)))
                .Append(')').Append(other.Result is null ? "" : ": " + other.Result).Append('\n');
        text.Append("function ").Append(cls.Path).Append(member.IsStatic ? "." : ":").Append(member.Member).Append('(')
            .Append(string.Join(", ", first.Parameters.Select(p => p.Name))).Append(") end\n\n");
    }
}
