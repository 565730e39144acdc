using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>
/// Exposes host classes to scripts: <c>Register(typeof(Button), "Brenmark.UI")</c> makes the class
/// table <c>Brenmark.UI.Button</c> (an empty module puts it in the globals). Public static and instance
/// members, bases included: methods (overloads by argument count and types, trailing defaults, params
/// tails), fields, properties, indexers (<c>obj[k]</c> and <c>get_Item</c>/<c>set_Item</c>), events
/// (<c>obj:add_X(f)</c> / <c>obj:remove_X(f)</c>), constructors as <c>T.New(...)</c>, enums as tables of numbers.
/// Members are compiled on first use.
/// </summary>
public sealed class ClassRegistry
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, ClassBinding> _bindings = [];
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly List<BindingEntry> _entries = [];
    private readonly ObjectMetamethods _metamethods;
    private readonly int _plainMetatable;
    private readonly int _delegateMetatable;

    internal ClassRegistry(LuaState state)
    {
        _state = state;
        Delegates = new DelegateFactory(state);
        _metamethods = new ObjectMetamethods(state);
        _plainMetatable = new ClassBinder(state, _metamethods).BuildPlainMetatable(delegates: false);
        _delegateMetatable = new ClassBinder(state, _metamethods).BuildPlainMetatable(delegates: true);
    }

    /// <summary>Makes Lua functions into host delegates (cached per function while the delegate lives).</summary>
    public DelegateFactory Delegates { get; }

    /// <summary>Every bound member, in registration order.</summary>
    public IReadOnlyList<BindingEntry> Entries => _entries;

    /// <summary>The binding table listing, one line per member: "&lt;Module&gt;.&lt;Class&gt;.&lt;Member&gt; &lt;kind&gt;".</summary>
    public IEnumerable<string> DumpLines() => _entries.Select(e => e.ToString());

    public bool IsRegistered(Type type) => _bindings.ContainsKey(type);

    public void Register<T>(string module = "", string? name = null) => Register(typeof(T), module, name);

    /// <param name="module">Dotted module path ("Vasquill", "Brenmark.UI"); empty for the globals.</param>
    /// <param name="name">Class name in the module; the type's own name when not given.</param>
    public void Register(Type type, string module = "", string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        _state.EnsureOpen();
        if (_bindings.ContainsKey(type)) return;
        name ??= ClassName(type);
        var binding = new ClassBinder(_state, _metamethods).Bind(type, module ?? "", name, _entries);
        _bindings[type] = binding;
        _metatables.Clear(); // derived types may now resolve to this class
    }

    internal NativeCallback CompileDelegate(Delegate function) =>
        new CompiledCallback(_state, function.Method.Name, () => MemberCompiler.Delegate(function));

    /// <summary>Pushes the metatable for objects of <paramref name="type"/>: its class's, the nearest registered base's, or the plain one.</summary>
    internal void PushMetatable(IntPtr l, Type type)
    {
        if (!_metatables.TryGetValue(type, out var reference))
        {
            reference = typeof(Delegate).IsAssignableFrom(type) ? _delegateMetatable : _plainMetatable;
            for (var t = type; t is not null; t = t.BaseType)
                if (_bindings.TryGetValue(t, out var binding))
                {
                    reference = binding.MetatableRef;
                    break;
                }
            _metatables[type] = reference;
        }
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
    }

    private static string ClassName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick >= 0 ? name[..tick] : name;
    }
}
