/*
 * Builds the expression trees that move one typed value between the Lua stack and the host. Read
 * and Push test the static type while the tree is built, so the compiled code contains just the
 * chosen call and its conversion. The order of the tests matters, because specific types such as
 * byte[] must be caught before general ones such as arrays. Most calls bind to LuaStack methods by
 * name, and the rest go to LuaState, DelegateFactory or ValueConversion.
 */
using System.Linq.Expressions;
using System.Reflection;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Values;

/// <summary>
/// Expression pieces that read one parameter type off the stack or push one result type, chosen once
/// per member when it is compiled, so calls neither box nor look anything up by reflection.
/// </summary>
internal static class ValueExpressions
{
    /// <summary>
    /// Finds public static methods only, and by name alone, so a target must not be overloaded:
    /// GetMethod throws on an ambiguous name. A missing one fails while the tree is built, not when
    /// a script calls.
    /// </summary>
    private static MethodInfo StackMethod(string name) =>
        typeof(LuaStack).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaStack), name);

    private static readonly MethodInfo s_luaType = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_type))!;

    /// <summary>Expression: lua_type(l, index) &lt;= LUA_TNIL (the value is absent or nil).</summary>
    public static Expression IsNilOrNone(Expression l, Expression index) =>
        Expression.LessThanOrEqual(Expression.Call(s_luaType, l, index), Expression.Constant(LuaApi.TNil));

    /// <summary>
    /// Returns an expression of exactly the requested type, hence the Convert around helpers that
    /// return a wider type. The caller's index expression may be placed in the tree more than once,
    /// as for nullables, so it should be cheap and free of side effects.
    /// </summary>
    public static Expression Read(Type type, Expression state, Expression l, Expression index)
    {
        if (type == typeof(double)) return Expression.Call(StackMethod(nameof(LuaStack.ToDouble)), l, index);
        if (type == typeof(float)) return Expression.Call(StackMethod(nameof(LuaStack.ToSingle)), l, index);
        if (type == typeof(int)) return Expression.Call(StackMethod(nameof(LuaStack.ToInt32)), l, index);
        if (type == typeof(long)) return Expression.Call(StackMethod(nameof(LuaStack.ToInt64)), l, index);
        if (type == typeof(bool)) return Expression.Call(StackMethod(nameof(LuaStack.ToBoolean)), l, index);
        if (type == typeof(string)) return Expression.Call(StackMethod(nameof(LuaStack.ToStringValue)), l, index);
        if (type == typeof(byte[])) return Expression.Call(StackMethod(nameof(LuaStack.ToBytes)), l, index);
        if (type == typeof(char)) return Expression.Call(StackMethod(nameof(LuaStack.ToChar)), l, index);
        if (type == typeof(decimal)) return Expression.Convert(Expression.Call(StackMethod(nameof(LuaStack.ToDouble)), l, index), type);
        if (type.IsEnum) return Expression.Convert(Expression.Call(StackMethod(nameof(LuaStack.ToInt64)), l, index), type);
        // Expression.Convert does not check for overflow, so the type's limits are passed to
        // ToInteger along with the slot. A byte parameter passes 0 and 255.
        if (IntegerRange(type) is { } range)
            return Expression.Convert(Expression.Call(StackMethod(nameof(LuaStack.ToInteger)), l, index,
                Expression.Constant(range.Min), Expression.Constant(range.Max)), type);
        // Nil or an absent argument gives the empty nullable; otherwise the inner type's own
        // reader runs and its result is wrapped. An int? therefore reads through ToInt32.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Expression.Condition(IsNilOrNone(l, index), Expression.Default(type),
                Expression.Convert(Read(inner, state, l, index), type));
        if (type == typeof(ScriptFunction)) return Expression.Call(StackMethod(nameof(LuaStack.ToFunction)), state, l, index);
        if (type == typeof(ScriptTable)) return Expression.Call(StackMethod(nameof(LuaStack.ToTable)), state, l, index);
        if (type == typeof(object)) return Expression.Call(StackMethod(nameof(LuaStack.ToObject)), state, l, index);
        if (typeof(Delegate).IsAssignableFrom(type))
            return Expression.Convert(Expression.Call(typeof(DelegateFactory).GetMethod(nameof(DelegateFactory.ToDelegate))!,
                state, l, index, Expression.Constant(type)), type);
        // Only arrays other than byte[] arrive here, since byte[] was matched above.
        if (type.IsArray)
            return Expression.Convert(Expression.Call(typeof(ValueConversion).GetMethod(nameof(ValueConversion.ToArray))!,
                state, l, index, Expression.Constant(type)), type);
        // The remaining value types come back boxed as object, and Unbox takes the value out of
        // that box.
        if (type.IsValueType)
            return Expression.Unbox(Expression.Call(StackMethod(nameof(LuaStack.ToHostValue)), state, l, index, Expression.Constant(type)), type);
        // raw as T ?? (nil ? null : fault): an exact-type cast in the compiled code, no generic lookup.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(StackMethod(nameof(LuaStack.ToHostRaw)), state, l, index), type),
            Expression.Convert(Expression.Call(StackMethod(nameof(LuaStack.HostMismatch)), state, l, index, Expression.Constant(type)), type));
    }

    /// <summary>A void expression that pushes <paramref name="value"/> (of <paramref name="type"/>).</summary>
    public static Expression Push(Type type, Expression state, Expression l, Expression value)
    {
        if (type == typeof(double)) return Expression.Call(StackMethod(nameof(LuaStack.PushDouble)), l, value);
        if (type == typeof(bool)) return Expression.Call(StackMethod(nameof(LuaStack.PushBoolean)), l, value);
        if (type == typeof(string)) return Expression.Call(StackMethod(nameof(LuaStack.PushString)), l, value);
        if (type == typeof(byte[]))
            return Expression.Call(typeof(LuaStack).GetMethod(nameof(LuaStack.PushBytes), [typeof(IntPtr), typeof(byte[])])!, l, value);
        // An enum travels as its numeric value, through its underlying type and then to double, so
        // a member equal to 2 is pushed as 2.0.
        if (type.IsEnum)
            return Expression.Call(StackMethod(nameof(LuaStack.PushDouble)), l,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        // IsPrimitive is also true for char and the two pointer-sized types, which are left out
        // here and boxed for PushValue below. Decimal is not primitive and is named separately.
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr) || type == typeof(decimal))
            return Expression.Call(StackMethod(nameof(LuaStack.PushDouble)), l, Expression.Convert(value, typeof(double)));
        // Both lookups ask for non-public instance methods, so making either method public would
        // leave its lookup null and break building the tree.
        var pushValue = typeof(LuaState).GetMethod(nameof(LuaState.PushValue), BindingFlags.NonPublic | BindingFlags.Instance, [typeof(IntPtr), typeof(object)])!;
        var pushHost = typeof(LuaState).GetMethod(nameof(LuaState.PushHost), BindingFlags.NonPublic | BindingFlags.Instance)!;
        // a struct result is boxed here, so the box is already the script's own copy
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
            return Expression.Call(state, pushHost, l, Expression.Convert(value, typeof(object)));
        // Takes nullables, char and the pointer-sized types. Boxing an empty nullable gives a
        // plain null, and a filled one boxes its inner value.
        if (type.IsValueType) return Expression.Call(state, pushValue, l, Expression.Convert(value, typeof(object)));
        // A sealed type cannot hide a subclass, so its kind is settled now and PushHost is called
        // directly. An unsealed type such as object may hold a string, table or delegate at run
        // time, so it goes to PushValue.
        if (type.IsSealed && !typeof(ScriptReference).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) && !type.IsArray)
            return Expression.Call(state, pushHost, l, value);
        return Expression.Call(state, pushValue, l, value);
    }

    /// <summary>
    /// The limits are doubles to suit Lua numbers. Null means the type is not one of these, and
    /// Read goes on to its next case; int and long have readers of their own.
    /// </summary>
    private static (double Min, double Max)? IntegerRange(Type type) =>
        type == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : type == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : type == typeof(short) ? (short.MinValue, short.MaxValue)
        : type == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : type == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : type == typeof(ulong) ? (0, 1.8446744073709552e19)
        : null;
}
