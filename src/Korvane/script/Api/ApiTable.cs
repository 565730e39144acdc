using Brenmark.Lua;

namespace Vasquill;

/// <summary>
/// Collects the classes of the binding table in registration order and registers each into its module.
/// Every module group adds its classes here, one line each.
/// </summary>
public sealed class ApiTable(LuaState state)
{
    private readonly List<(Type Type, string Path)> _classes = [];
    private readonly List<string> _functions = [];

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
        _classes.Add((type, module.Length == 0 ? name : module + "." + name));
        return this;
    }

    /// <summary>
    /// Adds a script function to a registered class's table, for members whose host form scripts cannot
    /// call directly (generic methods). It is listed with the class in the binding table.
    /// </summary>
    public ApiTable AddFunction(string classPath, string member, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        State.RegisterFunction(classPath + "." + member, function);
        _functions.Add(classPath + "." + member + " method");
        return this;
    }

    /// <summary>
    /// Gives a static class the constructor scripts expect of it: <c>New()</c> returns the class table
    /// itself, so members reached through the result are the class's own.
    /// </summary>
    public ApiTable AddStaticNew(string classPath)
    {
        State.DoString($"local c = {classPath} rawset(c, 'New', function() return c end)", "static New");
        _functions.Add(classPath + ".New constructor");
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
    public IEnumerable<string> DumpLines() => State.Classes.DumpLines().Concat(_functions).Distinct();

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
