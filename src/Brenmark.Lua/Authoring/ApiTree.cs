using Brenmark.Lua.Classes;

namespace Brenmark.Lua.Authoring;

/// <summary>
/// The binding table as the tree scripts walk: module tables, class tables inside them, members inside
/// those ("Vasquill.EventTriggerListener.PointerEventDelegate" is a class table inside a class table).
/// </summary>
public sealed class ApiTree
{
    private ApiTree(ApiNode root, IReadOnlyList<ApiClass> classes)
    {
        Root = root;
        Classes = classes;
    }

    /// <summary>The globals: root-module classes and the top module tables.</summary>
    public ApiNode Root { get; }

    /// <summary>Every registered class, in registration order.</summary>
    public IReadOnlyList<ApiClass> Classes { get; }

    public static ApiTree Of(IEnumerable<BindingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var root = new ApiNode("", "");
        var classes = new List<ApiClass>();
        var byPath = new Dictionary<string, ApiClass>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var path = entry.Module.Length == 0 ? entry.Class : entry.Module + "." + entry.Class;
            if (!byPath.TryGetValue(path, out var cls))
            {
                cls = new ApiClass(entry.Module, entry.Class, path, entry.ClassType);
                byPath[path] = cls;
                classes.Add(cls);
                root.Walk(path).Class = cls;
            }
            cls.Members.Add(entry);
        }
        return new ApiTree(root, classes);
    }

    /// <summary>The script name of each registered type, for naming parameter and result types.</summary>
    public IReadOnlyDictionary<Type, string> TypeNames()
    {
        var names = new Dictionary<Type, string>();
        foreach (var cls in Classes)
            if (cls.Type is { } type) names.TryAdd(type, cls.Path);
        return names;
    }
}

/// <summary>A table in the script tree: a module, a class, or both.</summary>
public sealed class ApiNode(string name, string path)
{
    private readonly SortedDictionary<string, ApiNode> _children = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public string Path { get; } = path;
    public ApiClass? Class { get; set; }
    public IEnumerable<ApiNode> Children => _children.Values;

    internal ApiNode Walk(string dotted)
    {
        var node = this;
        foreach (var part in dotted.Split('.'))
        {
            if (!node._children.TryGetValue(part, out var child))
                node._children[part] = child = new ApiNode(part, node.Path.Length == 0 ? part : node.Path + "." + part);
            node = child;
        }
        return node;
    }
}

/// <summary>One registered class and its members, in registration order.</summary>
public sealed class ApiClass(string module, string name, string path, Type? type)
{
    public string Module { get; } = module;
    public string Name { get; } = name;
    public string Path { get; } = path;
    public Type? Type { get; } = type;
    public List<BindingEntry> Members { get; } = [];
    public bool IsEnum => Type?.IsEnum == true;
}
