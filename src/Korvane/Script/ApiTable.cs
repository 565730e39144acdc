using Brenmark.Lua;
using Brenmark.Lua.Classes;

namespace Korvane.Script;

/// <summary>
/// Collects the classes of the binding table in registration order and registers each into its module.
/// Every module group adds its classes here, one line each.
/// </summary>
public sealed class ApiTable(LuaState state)
{
    private readonly List<(Type Type, string Path)> _classes = [];
    private readonly Dictionary<string, Type> _byPath = new(StringComparer.Ordinal);
    private readonly List<BindingEntry> _functions = [];

    public LuaState State { get; } = state;

    /// <summary>The classes registered so far, with the path scripts reach them by ("Brenmark.UI.Button").</summary>
    public IReadOnlyList<(Type Type, string Path)> Classes => _classes;

    /// <summary>Registers a class in a module (empty for the globals), under its own name unless one is given.</summary>
    public ApiTable Add(Type type, string module, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (State.Classes.IsRegistered(type)) return this;
        State.Classes.Register(type, module, name);
        name ??= ClassName(type);
        var path = module.Length == 0 ? name : module + "." + name;
        _classes.Add((type, path));
        _byPath.TryAdd(path, type);
        return this;
    }

    /// <summary>The class scripts reach by that path ("Vasquill.Util", "GridAndLoop"), or none.</summary>
    public Type? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>
    /// Adds a script function to a registered class's table, for members whose host form scripts cannot
    /// call directly (generic methods). It is listed with the class in the binding table.
    /// </summary>
    public ApiTable AddFunction(string classPath, string member, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        State.RegisterFunction(classPath + "." + member, function);
        _functions.Add(FunctionEntry(classPath, member, "method") with { Members = [function.Method] });
        return this;
    }

    /// <summary>
    /// Gives a static class the constructor scripts expect of it: <c>New()</c> returns the class table
    /// itself, so members reached through the result are the class's own.
    /// </summary>
    public ApiTable AddStaticNew(string classPath)
    {
        State.DoString($"local c = {classPath} rawset(c, 'New', function() return c end)", "static New");
        _functions.Add(FunctionEntry(classPath, "New", "constructor"));
        return this;
    }

    /// <summary>Adds a number constant to a registered class: scripts read it, and a write to it is refused.</summary>
    public ApiTable AddConstant(string classPath, string name, double value)
    {
        var number = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        State.DoString($"local c = {classPath} rawset(c, '{name}', nil) getmetatable(c).__constants['{name}'] = {number}", "constant");
        return this;
    }

    /// <summary>The binding table, one line per member: the registered classes', then the added functions.</summary>
    /// <remarks>A name with both a static and an instance form (DateTime.Equals) is one member to scripts, so one line.</remarks>
    public IEnumerable<string> DumpLines() => Entries.Select(e => e.ToString()).Distinct();

    /// <summary>Every member of the table, the registered classes' first, with what the authoring tools need of each.</summary>
    public IEnumerable<BindingEntry> Entries => State.Classes.Entries.Concat(_functions);

    // Added functions sit in a registered class's table; the entry names that class as the binding does.
    private BindingEntry FunctionEntry(string classPath, string member, string kind)
    {
        var (type, path) = _classes.FirstOrDefault(c => c.Path == classPath);
        var owner = State.Classes.Entries.FirstOrDefault(e => e.ClassType is not null && e.ClassType == type);
        var module = owner?.Module ?? (classPath.LastIndexOf('.') is var dot and > 0 ? classPath[..dot] : "");
        var name = owner?.Class ?? classPath[(module.Length == 0 ? 0 : module.Length + 1)..];
        return new BindingEntry(module, name, member, kind) { ClassType = path is null ? null : type, IsStatic = true };
    }

    /// <summary>Registers classes of one module under the names scripts know them by.</summary>
    public ApiTable Add(string module, params (string Name, Type Type)[] classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        foreach (var (name, type) in classes) Add(type, module, name);
        return this;
    }

    /// <summary>The name scripts know a registered class by (the last part of its path), or none.</summary>
    public string? ScriptName(Type type)
    {
        foreach (var (t, path) in _classes)
            if (t == type) return path[(path.LastIndexOf('.') + 1)..];
        return null;
    }

    /// <summary>Registers several classes of one module under their own names.</summary>
    public ApiTable Add(string module, params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types) Add(type, module);
        return this;
    }

    private static string ClassName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick >= 0 ? name[..tick] : name;
    }
}
