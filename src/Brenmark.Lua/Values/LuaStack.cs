using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Brenmark.Lua.Native;

namespace Brenmark.Lua.Values;

/// <summary>
/// Reads parameters off the Lua stack and pushes results, one typed method per kind of value, so the
/// compiled member delegates never box or build argument arrays.
/// </summary>
internal static unsafe class LuaStack
{
    /// <summary>
    /// Writes no byte order mark and replaces invalid bytes instead of throwing, so binary Lua
    /// strings survive only through ToBytes.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, false);

    // ---------- reading ----------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int index)
    {
        var d = LuaApi.lua_tonumber(l, index);
        // lua_tonumber gives 0 both for a real zero and for a value it cannot convert, so only a
        // zero costs the second call. Numeric strings such as "12" pass.
        if (d == 0 && LuaApi.lua_isnumber(l, index) == 0) throw Fault(l, index, "number");
        return d;
    }

    /// <summary>
    /// Rounds without a fault: 0.1 loses digits and 1e300 becomes infinity.
    /// </summary>
    public static float ToSingle(IntPtr l, int index) => (float)ToDouble(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr l, int index)
    {
        var d = ToDouble(l, index);
        var i = (int)d;
        // The cast drops the fraction, so 3.5 becomes 3 and differs. NaN equals nothing, and no
        // int equals 3e9, so both fault as well.
        if (i != d) throw IntegerFault(index, d, int.MinValue, int.MaxValue);
        return i;
    }

    public static long ToInt64(IntPtr l, int index)
    {
        var d = ToDouble(l, index);
        // The upper bound is 2^63 and is excluded, because long.MaxValue has no exact double.
        // Negating the range test also catches NaN, which fails every comparison.
        if (!(d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) || Math.Floor(d) != d)
            throw IntegerFault(index, d, long.MinValue, long.MaxValue);
        return (long)d;
    }

    /// <summary>Any other integral type: an exact integer within [min, max].</summary>
    public static double ToInteger(IntPtr l, int index, double min, double max)
    {
        var d = ToDouble(l, index);
        // With bounds 0 and 255, 255 passes, 256 fails the range and 1.5 fails the floor test; NaN
        // fails the negated range.
        if (!(d >= min && d <= max) || Math.Floor(d) != d) throw IntegerFault(index, d, min, max);
        return d;
    }

    /// <summary>
    /// Follows Lua truthiness and never faults: nil, false and a missing argument are false, while
    /// 0 and "" are true.
    /// </summary>
    public static bool ToBoolean(IntPtr l, int index) => LuaApi.lua_toboolean(l, index) != 0;

    public static string? ToStringValue(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        // A missing argument has type -1, just below nil's 0, so this covers both.
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TString && type != LuaApi.TNumber) throw Fault(l, index, "string");
        // Lua converts a number to a string in place here, so the stack slot itself changes type.
        // The pointer belongs to Lua, hence the copy on the next line.
        var p = LuaApi.lua_tolstring(l, index, out var len);
        return s_utf8.GetString(p, checked((int)len));
    }

    public static byte[]? ToBytes(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TString && type != LuaApi.TNumber) throw Fault(l, index, "string");
        var p = LuaApi.lua_tolstring(l, index, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// The string "7" gives '7', but the number 65 gives 'A'. Length counts UTF-16 units, so an
    /// emoji stored as a surrogate pair faults, as does an empty string.
    /// </summary>
    public static char ToChar(IntPtr l, int index)
    {
        if (LuaApi.lua_type(l, index) == LuaApi.TString)
        {
            var s = ToStringValue(l, index)!;
            if (s.Length == 1) return s[0];
            throw new ArgumentFault(index, "single character", "string of length " + s.Length);
        }
        return (char)ToInteger(l, index, char.MinValue, char.MaxValue);
    }

    /// <summary>The host object in a userdata of ours, or null when the value is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToHostRaw(LuaState state, IntPtr l, int index) =>
        state.Boxes.Find(LuaApi.lua_touserdata(l, index)) ?? ToHostChecked(state, l, index);

    /// <summary>
    /// Runs on a cache miss, testing type and size before any memory is read, then the tag, then
    /// the handle.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object? ToHostChecked(LuaState state, IntPtr l, int index)
    {
        // Only full userdata of our size can be ours; a light userdata pointer must never be read.
        if (LuaApi.lua_type(l, index) != LuaApi.TUserdata || (int)LuaApi.lua_objlen(l, index) != sizeof(HostBox)) return null;
        var pointer = LuaApi.lua_touserdata(l, index);
        var box = (HostBox*)pointer;
        // Another module's userdata may have the same size, so the tag decides.
        if (box == null || box->Magic != HostBox.Tag) return null;
        var value = state.Objects.Get(box->Handle);
        // A released handle yields null and is not cached.
        if (value is not null) state.Boxes.Remember(pointer, value);
        return value;
    }

    /// <summary>Slow path of a host-object parameter that did not hold the expected type: null for nil, else a fault.</summary>
    public static object? HostMismatch(LuaState state, IntPtr l, int index, Type type)
    {
        if (LuaApi.lua_type(l, index) <= LuaApi.TNil) return null;
        throw new ArgumentFault(index, TypeNames.Of(type), DescribeValue(state, l, index));
    }

    /// <summary>Slow path of self that is not an object of the member's class.</summary>
    public static object SelfMismatch(LuaState state, IntPtr l, Type type) =>
        throw new ArgumentFault(1, TypeNames.Of(type) + " (self)", DescribeValue(state, l, 1));

    /// <summary>
    /// Unlike HostMismatch, nil faults here, since the result must be a real object.
    /// </summary>
    public static object ToHostValue(LuaState state, IntPtr l, int index, Type type)
    {
        var value = ToHostRaw(state, l, index);
        if (value is not null && type.IsInstanceOfType(value)) return value;
        throw Fault(l, index, TypeNames.Of(type));
    }

    public static ScriptFunction? ToFunction(LuaState state, IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TFunction) throw Fault(l, index, "function");
        // Each call takes a new registry reference, even for the same function; the returned
        // wrapper owns it and should be disposed.
        return new ScriptFunction(state, LuaState.Reference(l, index));
    }

    public static ScriptTable? ToTable(LuaState state, IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type <= LuaApi.TNil) return null;
        if (type != LuaApi.TTable) throw Fault(l, index, "table");
        return new ScriptTable(state, LuaState.Reference(l, index));
    }

    /// <summary>The natural host form of any Lua value.</summary>
    public static object? ToObject(LuaState state, IntPtr l, int index)
    {
        // Switching on the type first keeps numbers away from lua_tolstring, so a key in a
        // lua_next walk stays intact. Nil, light userdata and threads give null.
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TNumber: return LuaApi.lua_tonumber(l, index);
            case LuaApi.TString: return ToStringValue(l, index);
            case LuaApi.TTable: return new ScriptTable(state, LuaState.Reference(l, index));
            case LuaApi.TFunction: return new ScriptFunction(state, LuaState.Reference(l, index));
            // a struct leaves as a copy of the script's box, which the script may still change
            case LuaApi.TUserdata: return RuntimeHelpers.GetObjectValue(ToHostRaw(state, l, index));
            default: return null;
        }
    }

    // ---------- pushing ----------

    public static void PushDouble(IntPtr l, double value) => LuaApi.lua_pushnumber(l, value);
    public static void PushBoolean(IntPtr l, bool value) => LuaApi.lua_pushboolean(l, value ? 1 : 0);

    public static void PushString(IntPtr l, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        if (value.Length <= 256)
        {
            // One UTF-16 unit needs at most 3 UTF-8 bytes, so 256 characters take at most 768
            // bytes of stack.
            var buffer = stackalloc byte[value.Length * 3];
            var n = s_utf8.GetBytes(value, new Span<byte>(buffer, value.Length * 3));
            LuaApi.lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(s_utf8.GetMaxByteCount(value.Length));
        try
        {
            var n = s_utf8.GetBytes(value, rented);
            // The rented array may be longer than the text, so n sets the length. Lua copies the
            // bytes, which lets the array go back to the pool.
            fixed (byte* p = rented) LuaApi.lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> value)
    {
        // The explicit length keeps embedded zero bytes.
        fixed (byte* p = value) LuaApi.lua_pushlstring(l, p, (nuint)value.Length);
    }

    public static void PushBytes(IntPtr l, byte[]? value)
    {
        if (value is null) LuaApi.lua_pushnil(l);
        else PushBytes(l, value.AsSpan());
    }

    // ---------- errors ----------

    public static ArgumentFault Fault(IntPtr l, int index, string expected) =>
        new(index, expected, LuaTypeNames.Of(l, index));

    /// <summary>
    /// For a byte given 1.5 the message reads "integer in [0, 255] expected, got number 1.5".
    /// </summary>
    private static ArgumentFault IntegerFault(int index, double value, double min, double max) =>
        new(index, $"integer in [{min:R}, {max:R}]", "number " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Names a host object by its own class, so a mismatch shows which object was passed.
    /// </summary>
    private static string DescribeValue(LuaState state, IntPtr l, int index) =>
        ToHostRaw(state, l, index) is { } o ? TypeNames.Of(o.GetType()) : LuaTypeNames.Of(l, index);
}
