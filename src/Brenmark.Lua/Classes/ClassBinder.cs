/*
 * Builds the Lua tables through which scripts reach one host type, working directly on the Lua
 * stack. Bind creates seven empty tables, lets BindEnum or BindMembers fill them with values and
 * callbacks, then has functions of the core prelude join them into an instance metatable and a
 * class metatable. The table positions are kept in fields that the helpers share, so those helpers
 * only work while Bind is running. Each bound member is also reported as a BindingEntry.
 * BuildPlainMetatable stands apart: it uses none of those fields and makes a metatable without
 * members.
 */
using System.Reflection;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>Builds the Lua side of one class: class table in its module, member tables, instance metatable.</summary>
internal sealed class ClassBinder(LuaState state, ObjectMetamethods metamethods)
{
    private readonly IntPtr _l = state.Handle;

    // Absolute stack slots while binding.
    private int _methods, _getters, _setters, _class, _staticGetters, _staticSetters, _constants;
    /// <summary>
    /// Registry references to the indexer's get and set callbacks. Zero stands for no accessor,
    /// which works because luaL_ref does not hand out 0 for a stored function.
    /// </summary>
    private int _indexGet, _indexSet;

    /// <summary>
    /// Appends the type's members to entries and returns a binding that holds the registry
    /// reference of the instance metatable. The class table itself is reached through its module.
    /// </summary>
    public ClassBinding Bind(Type type, string module, string name, List<BindingEntry> entries)
    {
        var top = LuaApi.lua_gettop(_l);
        try
        {
            // The creation order must match the slot assignment below: with top at 3, _methods is
            // slot 4 and _constants slot 10. Absolute slots stay valid while keys and values are
            // pushed and popped above them.
            for (var i = 0; i < 7; i++) LuaApi.lua_createtable(_l, 0, 0);
            (_methods, _getters, _setters, _class, _staticGetters, _staticSetters, _constants) = (top + 1, top + 2, top + 3, top + 4, top + 5, top + 6, top + 7);
            var display = TypeNames.Of(type);
            void Entry(string member, string kind, bool isStatic, bool writable, MemberInfo[] infos) =>
                entries.Add(new BindingEntry(module, name, member, kind) { ClassType = type, IsStatic = isStatic, IsWritable = writable, Members = infos });

            if (type.IsEnum) BindEnum(type, Entry);
            else BindMembers(type, display, Entry);

            // Members have to be bound before this, because the choice of __index depends on
            // whether _getters is empty and on the indexer references.
            var metatable = BuildMetatable(display, _indexGet, _indexSet, typeof(Delegate).IsAssignableFrom(type));

            // Class table: static methods and enum values raw, the rest through its metatable, so a
            // write to a constant or a read-only static reaches the metatable and is refused.
            LuaStack.PushString(_l, display);
            var nameSlot = LuaApi.lua_gettop(_l);
            CallCore("static_metatable", nameSlot, _staticGetters, _staticSetters, _constants);
            // The new metatable lies above the name. Removing the name slides it down and leaves
            // it on top, where lua_setmetatable takes it.
            LuaApi.lua_remove(_l, nameSlot);
            LuaApi.lua_setmetatable(_l, _class);
            PlaceInModule(module, name);
            return new ClassBinding(type, module, name, metatable);
        }
        finally
        {
            // Restores the caller's stack height on success and on an exception alike. The
            // finished tables outlive their slots because the module, the registry and the
            // metatables now refer to them.
            LuaApi.lua_settop(_l, top);
        }
    }

    private void BindEnum(Type type, EntrySink entry)
    {
        var underlying = Enum.GetUnderlyingType(type);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Lua receives the value as a double whatever the enum's underlying type is, so a
            // byte-based member worth 3 is pushed as 3.0.
            var value = Convert.ToDouble(Convert.ChangeType(field.GetValue(null), underlying, System.Globalization.CultureInfo.InvariantCulture),
                System.Globalization.CultureInfo.InvariantCulture);
            LuaStack.PushString(_l, field.Name);
            LuaApi.lua_pushnumber(_l, value);
            LuaApi.lua_rawset(_l, _class);
            entry(field.Name, "enum value", true, false, [field]);
        }
    }

    /// <summary>
    /// Binds constructors, methods, fields and properties, and reports entries in that order,
    /// followed by events and the indexer. Compilation is handed over as a lambda for each overload
    /// or accessor, so this method itself compiles nothing.
    /// </summary>
    private void BindMembers(Type type, string display, EntrySink entry)
    {
        var shape = ClassShape.Of(type);

        if (shape.Constructors.Count > 0 || shape.HasDefaultValueConstructor)
        {
            var overloads = shape.Constructors.Select(c => new Overload(c.GetParameters(), () => MemberCompiler.Method(c, type))).ToList();
            if (shape.HasDefaultValueConstructor) overloads.Add(new Overload([], () => MemberCompiler.DefaultValue(type)));
            // with several forms, one argument more than the widest reaches the overload choice, so a
            // call with too many arguments is an argument error instead of a quietly different form
            SetMember(_class, "New", new OverloadCallback(state, display + ".New", overloads, 1), true, Arity(overloads, overloads.Count > 1 ? 1 : 0));
            // A value type that has only its default form is still listed here, with an empty
            // member list, so it yields no signatures.
            entry("New", "constructor", true, false, [.. shape.Constructors]);
        }

        // Names of the accessor methods behind events and the indexer. When they occur among the
        // methods they are bound and stay callable, but are left out of the listing, where the
        // event or indexer entry stands for them.
        var eventAccessors = shape.Events.SelectMany(e => new[] { e.AddMethod?.Name, e.RemoveMethod?.Name }).ToHashSet();
        var indexerAccessors = new[] { shape.Indexer?.GetMethod?.Name, shape.Indexer?.SetMethod?.Name };
        foreach (var (name, isStatic, methods) in shape.Methods)
        {
            // The stack index of the first real argument. An instance call has the object in slot
            // 1, so its arguments start at 2; the same extra slot is added to the arity.
            var first = isStatic ? 1 : 2;
            var overloads = methods.Select(m => new Overload(m.GetParameters(), () => MemberCompiler.Method(m, type))).ToList();
            var callback = new OverloadCallback(state, display + "." + name, overloads, first) { HasSelf = !isStatic };
            // One overload with a result is enough for the whole name to be bound as returning a
            // value.
            var returns = methods.Any(m => m.ReturnType != typeof(void));
            SetMember(isStatic ? _class : _methods, name, callback, returns, Arity(overloads, isStatic ? 0 : 1));
            if (!eventAccessors.Contains(name) && !indexerAccessors.Contains(name)) entry(name, "method", isStatic, false, [.. methods]);
            if (shape.Indexer is { } ix && !isStatic)
            {
                // Reads the callback back out of _methods, so it must come after SetMember has
                // stored it there.
                if (name == ix.GetMethod?.Name) _indexGet = Reference(_methods, name);
                if (name == ix.SetMethod?.Name) _indexSet = Reference(_methods, name);
            }
        }

        foreach (var field in shape.Fields)
        {
            if (field.IsLiteral)
            {
                // A const has no accessor: its value is copied once into _constants. It is kept
                // out of _class because Lua consults __newindex only for keys that are absent from
                // the table itself.
                LuaStack.PushString(_l, field.Name);
                state.PushValue(field.GetRawConstantValue());
                LuaApi.lua_rawset(_l, _constants);
            }
            else
            {
                BindAccessors(type, display, field, field.IsStatic, true, !field.IsInitOnly);
            }
            entry(field.Name, "field", field.IsStatic, !field.IsLiteral && !field.IsInitOnly, [field]);
        }

        foreach (var property in shape.Properties)
        {
            var getter = property.GetMethod is { IsPublic: true };
            // an init accessor of a struct (a readonly record struct's members) would change a value meant to be fixed
            var setter = property.SetMethod is { IsPublic: true } set && !(type.IsValueType && IsInitOnly(set));
            // A property has at least one accessor, so the fallback to the setter covers
            // write-only ones.
            var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
            BindAccessors(type, display, property, isStatic, getter, setter);
            entry(property.Name, "property", isStatic, setter, [property]);
        }

        foreach (var e in shape.Events) entry(e.Name, "event", e.AddMethod?.IsStatic == true, false, [e]);
        if (shape.Indexer is { } indexer) entry(indexer.Name, "indexer", false, indexer.SetMethod is { IsPublic: true }, [indexer]);
    }

    private delegate void EntrySink(string member, string kind, bool isStatic, bool writable, MemberInfo[] infos);

    /// <summary>
    /// The C# compiler marks an init accessor with a required IsExternalInit modifier on its return
    /// parameter; an ordinary set accessor lacks it.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    /// <summary>
    /// Static and instance accessors go to separate tables, since the class metatable and the
    /// instance metatable each look up their own pair.
    /// </summary>
    private void BindAccessors(Type type, string display, MemberInfo member, bool isStatic, bool get, bool set)
    {
        if (get)
            SetAccessor(isStatic ? _staticGetters : _getters, member.Name,
                new CompiledCallback(state, display + "." + member.Name, () => MemberCompiler.Getter(member, type)) { HasSelf = !isStatic });
        if (set)
            SetAccessor(isStatic ? _staticSetters : _setters, member.Name,
                new CompiledCallback(state, display + "." + member.Name, () => MemberCompiler.Setter(member, type)) { HasSelf = !isStatic });
    }

    /// <summary>
    /// The table argument must be an absolute slot, because the key and the callback are pushed
    /// before lua_rawset uses it and pops both.
    /// </summary>
    private void SetMember(int table, string name, NativeCallback callback, bool returnsValue, int arity = -1)
    {
        LuaStack.PushString(_l, name);
        state.PushCallback(callback, returnsValue, arity);
        LuaApi.lua_rawset(_l, table);
    }

    /// <summary>Getters and setters are bare closures; the lookup functions raise their errors.</summary>
    private void SetAccessor(int table, string name, NativeCallback callback)
    {
        LuaStack.PushString(_l, name);
        state.PushRawCallback(callback);
        LuaApi.lua_rawset(_l, table);
    }

    /// <summary>Stack size of the longest form, for a fixed-arity stub; -1 (varargs) with a params tail or past four.</summary>
    private static int Arity(List<Overload> overloads, int self)
    {
        if (overloads.Any(o => o.HasParams)) return -1;
        // Example: a longest form with Fixed 3 plus self 1 gives 4, a fixed stub; Fixed 4 plus
        // self gives 5 and so -1. A static method without parameters gives 0, which also becomes
        // -1.
        var most = overloads.Count == 0 ? 0 : overloads.Max(o => o.Fixed) + self;
        return most is >= 1 and <= 4 ? most : -1;
    }

    /// <summary>
    /// lua_rawget replaces the key with its value and luaL_ref pops that value, so the stack ends
    /// at the height it had.
    /// </summary>
    private int Reference(int table, string name)
    {
        LuaStack.PushString(_l, name);
        LuaApi.lua_rawget(_l, table);
        return LuaApi.luaL_ref(_l, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// Expects Bind's slots to be filled, and pops the finished metatable into the registry,
    /// returning its reference.
    /// </summary>
    private int BuildMetatable(string display, int indexGet, int indexSet, bool delegates)
    {
        LuaApi.lua_createtable(_l, 0, 6);
        var metatable = LuaApi.lua_gettop(_l);

        LuaStack.PushString(_l, "__index");
        if (indexGet == 0 && IsEmpty(_getters))
        {
            // Methods only: a plain table lookup, which the VM does without calling a function.
            LuaApi.lua_pushvalue(_l, _methods);
        }
        else
        {
            // The indexer, or nil, needs a slot of its own to be passed on. Once that slot is
            // removed, the resulting function sits directly above the "__index" key, as lua_rawset
            // requires.
            PushOrNil(indexGet);
            var indexerSlot = LuaApi.lua_gettop(_l);
            CallCore("instance_index", _methods, _getters, indexerSlot);
            LuaApi.lua_remove(_l, indexerSlot);
        }
        LuaApi.lua_rawset(_l, metatable);

        LuaStack.PushString(_l, "__newindex");
        LuaStack.PushString(_l, display);
        var nameSlot = LuaApi.lua_gettop(_l);
        PushOrNil(indexSet);
        CallCore("instance_newindex", nameSlot, _setters, nameSlot + 1);
        // The higher slot goes first; removing nameSlot first would shift the indexer value down
        // and make nameSlot + 1 point at the result.
        LuaApi.lua_remove(_l, nameSlot + 1);
        LuaApi.lua_remove(_l, nameSlot);
        LuaApi.lua_rawset(_l, metatable);

        AddShared(metatable, display);
        // a registered handler type stays callable and combinable, like one that is not registered
        if (delegates) DelegateMetamethods.AddTo(state, metatable);
        return LuaApi.luaL_ref(_l, LuaApi.RegistryIndex);
    }

    /// <summary>The metatable for objects of unregistered classes: identity, text form and finaliser (delegates: call, + and -).</summary>
    public int BuildPlainMetatable(bool delegates)
    {
        var top = LuaApi.lua_gettop(_l);
        LuaApi.lua_createtable(_l, 0, 4);
        LuaStack.PushString(_l, "__index");
        LuaApi.lua_createtable(_l, 0, 0);
        LuaApi.lua_pushnil(_l);
        // The single empty table at top + 3 serves as both methods and getters, and the nil at top
        // + 4 says there is no indexer. The result lands at top + 5 and slides to top + 3, just
        // above its key.
        CallCore("instance_index", top + 3, top + 3, top + 4);
        LuaApi.lua_remove(_l, top + 4);
        LuaApi.lua_remove(_l, top + 3);
        LuaApi.lua_rawset(_l, top + 1);
        AddShared(top + 1, delegates ? "host delegate" : "host object");
        if (delegates) DelegateMetamethods.AddTo(state, top + 1);
        var reference = LuaApi.luaL_ref(_l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(_l, top);
        return reference;
    }

    private void AddShared(int metatable, string display)
    {
        // Every metatable gets the same function values. This matters for __eq: Lua 5.1 calls it
        // on operands with different metatables only when both hold the same function.
        foreach (var (key, reference) in new[] { ("__gc", metamethods.Gc), ("__tostring", metamethods.ToString), ("__eq", metamethods.Eq) })
        {
            LuaStack.PushString(_l, key);
            LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, reference);
            LuaApi.lua_rawset(_l, metatable);
        }
        LuaStack.PushString(_l, "__name");
        LuaStack.PushString(_l, display);
        LuaApi.lua_rawset(_l, metatable);
        LuaStack.PushString(_l, "__metatable"); // scripts may look but not replace it
        LuaStack.PushString(_l, display);
        LuaApi.lua_rawset(_l, metatable);
    }

    private bool IsEmpty(int table)
    {
        // A nil key asks lua_next for the first pair. On an empty table it pops the key and pushes
        // nothing; otherwise the key and value it leaves are dropped by lua_settop, so both paths
        // keep the stack level.
        LuaApi.lua_pushnil(_l);
        if (LuaApi.lua_next(_l, table) == 0) return true;
        LuaApi.lua_settop(_l, -3);
        return false;
    }

    private void PushOrNil(int reference)
    {
        // Both branches push exactly one value, which callers count on when they compute the slots
        // that follow.
        if (reference == 0) LuaApi.lua_pushnil(_l);
        else LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, reference);
    }

    /// <summary>Calls a core prelude function with copies of the given stack slots; leaves its one result.</summary>
    private void CallCore(string function, params int[] slots)
    {
        var reference = state.CoreField(function);
        LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, reference);
        // The reference can be released before the call because the function is already on the
        // stack, which keeps it from being collected.
        LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, reference);
        foreach (var slot in slots) LuaApi.lua_pushvalue(_l, slot);
        state.CallProtected(slots.Length, 1);
    }

    private void PlaceInModule(string module, string name)
    {
        // A dotted name is a nested class and goes into its outer class's table: module "Vasquill"
        // with name "EventTriggerListener.PointerEventDelegate" gives the path
        // "Vasquill.EventTriggerListener" and the key "PointerEventDelegate". In the root module
        // the path is only the part before the last dot, or empty for a plain name.
        var dot = name.LastIndexOf('.');
        var path = dot < 0 ? module : module.Length == 0 ? name[..dot] : module + "." + name[..dot];
        LuaStack.PushString(_l, path);
        var pathSlot = LuaApi.lua_gettop(_l);
        CallCore("module", pathSlot);
        LuaStack.PushString(_l, dot < 0 ? name : name[(dot + 1)..]);
        LuaApi.lua_pushvalue(_l, _class);
        // With key and class table on top, the module table is at -3. It and the path string stay
        // on the stack until Bind resets the height.
        LuaApi.lua_rawset(_l, -3);
    }
}
