/*
 * Converts values that have already left the Lua stack, and gathers stack arguments into arrays.
 * ChangeType tries its cases in order and calls itself for nullable targets and array elements.
 * ToArray hands it a table and turns a failed cast into an argument fault, while ParamsArray reads
 * each slot through the compiled TypedValue reader instead.
 */
using System.Globalization;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Values;

/// <summary>Conversions of already-read host values (table elements, delegate results, params arrays).</summary>
internal static class ValueConversion
{
    public static object? ChangeType(object? value, Type target, LuaState state)
    {
        // Null becomes the zeroed default of a plain value type and stays null otherwise: int
        // gives 0, int? gives null.
        if (value is null)
            return target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null;
        if (target == typeof(object) || target.IsInstanceOfType(value)) return value;
        if (Nullable.GetUnderlyingType(target) is { } inner) return ChangeType(value, inner, state);
        // Lua truthiness: null has already become false above, so only false itself is false, and
        // 0 or an empty string gives true.
        if (target == typeof(bool)) return value is not false;
        if (target == typeof(string))
            return value is double d ? d.ToString("R", CultureInfo.InvariantCulture) : value.ToString();
        if (target == typeof(byte[]) && value is string s) return System.Text.Encoding.UTF8.GetBytes(s);
        if (value is double number)
        {
            if (target.IsEnum) return Enum.ToObject(target, checked((long)number));
            if (target == typeof(double)) return number;
            if (target == typeof(float)) return (float)number;
            if (target.IsPrimitive || target == typeof(decimal))
            {
                // A whole number passes, so 3.0 becomes 3 for an int, but 3.5 is refused here
                // because Convert would round it silently.
                if (target != typeof(decimal) && Math.Floor(number) != number)
                    throw new InvalidCastException($"integer expected, got number {number.ToString("R", CultureInfo.InvariantCulture)}");
                return Convert.ChangeType(number, target, CultureInfo.InvariantCulture);
            }
        }
        if (value is ScriptFunction function && typeof(Delegate).IsAssignableFrom(target))
            return state.Classes.Delegates.Create(function, target);
        if (value is ScriptTable table && target.IsArray)
        {
            var element = target.GetElementType()!;
            var array = Array.CreateInstance(element, table.Length);
            // Lua sequences start at 1, so table[1] fills array[0]. Elements convert recursively,
            // which lets nested tables fill an int[][].
            for (var i = 0; i < array.Length; i++) array.SetValue(ChangeType(table[i + 1], element, state), i);
            return array;
        }
        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {TypeNames.Of(target)}");
    }

    /// <summary>An array parameter: a table of elements, or a host array passed through.</summary>
    public static object? ToArray(LuaState state, IntPtr l, int index, Type arrayType)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TTable:
                using (var table = LuaStack.ToTable(state, l, index)!)
                {
                    // The element's message is kept inside a fault that carries the stack index,
                    // so the error names the argument. The using block releases the table
                    // reference either way.
                    try { return ChangeType(table, arrayType, state); }
                    catch (InvalidCastException e) { throw new ArgumentFault(index, TypeNames.Of(arrayType), "table (" + e.Message + ")"); }
                }
            default:
                return LuaStack.ToHostValue(state, l, index, arrayType);
        }
    }

    /// <summary>The trailing arguments from <paramref name="index"/> on, for a params parameter.</summary>
    public static T[] ParamsArray<T>(LuaState state, IntPtr l, int index)
    {
        // The top index is also the argument count: with index 3 and top 5, slots 3 to 5 fill
        // elements 0 to 2.
        var top = LuaApi.lua_gettop(l);
        if (top < index) return [];
        var result = new T[top - index + 1];
        for (var i = index; i <= top; i++) result[i - index] = TypedValue<T>.Read(state, l, i);
        return result;
    }
}
