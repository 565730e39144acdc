using System.Linq.Expressions;
using System.Reflection;
using Brenmark.Lua.Native;
using Brenmark.Lua.Values;

namespace Brenmark.Lua.Classes;

/// <summary>
/// Compiles members into <see cref="LuaInvoker"/> delegates with expression trees: each argument is
/// read straight off the stack by its typed reader and the result pushed by its typed pusher.
/// Stack layout: instance members get self at 1; static members and constructors start at 1.
/// Setters take the value right after self (or at 1 when static).
/// </summary>
internal static class MemberCompiler
{
    private static readonly ParameterExpression s_state = Expression.Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression s_l = Expression.Parameter(typeof(IntPtr), "l");

    public static LuaInvoker Method(MethodBase method, Type declaring)
    {
        var isStatic = method.IsStatic || method is ConstructorInfo;
        var first = isStatic ? 1 : 2;
        var args = Arguments(method.GetParameters(), first);
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Self(declaring), m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        return Finish(call, method is ConstructorInfo ? declaring : ((MethodInfo)method).ReturnType);
    }

    /// <summary>A value type's implicit parameterless constructor.</summary>
    public static LuaInvoker DefaultValue(Type valueType) => Finish(Expression.Default(valueType), valueType);

    public static LuaInvoker Delegate(Delegate function)
    {
        var invoke = function.GetType().GetMethod("Invoke")!;
        var args = Arguments(invoke.GetParameters(), 1);
        return Finish(Expression.Invoke(Expression.Constant(function), args), invoke.ReturnType);
    }

    public static LuaInvoker Getter(MemberInfo member, Type declaring)
    {
        var isStatic = IsStatic(member);
        var instance = isStatic ? null : Self(declaring);
        var access = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        return Finish(access, access.Type);
    }

    public static LuaInvoker Setter(MemberInfo member, Type declaring)
    {
        var isStatic = IsStatic(member);
        // A value type's self is the unboxed view of its box (see Self), so the write lands in the
        // script's own copy and the host's value changes only when the script assigns the copy back.
        var instance = isStatic ? null : Self(declaring);
        var access = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        var value = ValueExpressions.Read(access.Type, s_state, s_l, Expression.Constant(isStatic ? 1 : 2));
        return Finish(Expression.Assign(access, value), typeof(void));
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Self at 1. For a value type this is an unbox of the script's box, which the compiled code uses
    /// by address: field and property writes and mutating methods change the box in place.
    /// </summary>
    private static Expression Self(Type declaring)
    {
        if (declaring.IsValueType)
            return Expression.Unbox(Expression.Call(typeof(LuaStack).GetMethod(nameof(LuaStack.ToHostValue))!,
                s_state, s_l, Expression.Constant(1), Expression.Constant(declaring)), declaring);
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(typeof(LuaStack).GetMethod(nameof(LuaStack.ToHostRaw))!, s_state, s_l, Expression.Constant(1)), declaring),
            Expression.Convert(Expression.Call(typeof(LuaStack).GetMethod(nameof(LuaStack.SelfMismatch))!, s_state, s_l, Expression.Constant(declaring)), declaring));
    }

    private static Expression[] Arguments(ParameterInfo[] parameters, int first)
    {
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var index = Expression.Constant(first + i);
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                var element = p.ParameterType.GetElementType()!;
                args[i] = Expression.Call(typeof(ValueConversion).GetMethod(nameof(ValueConversion.ParamsArray))!.MakeGenericMethod(element),
                    s_state, s_l, index);
                continue;
            }
            var read = ValueExpressions.Read(p.ParameterType, s_state, s_l, index);
            args[i] = p.IsOptional
                ? Expression.Condition(ValueExpressions.IsNilOrNone(s_l, index), DefaultOf(p), read)
                : read;
        }
        return args;
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value is Missing) return Expression.Default(type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum) value = Enum.ToObject(underlying, value);
        else if (value.GetType() != underlying) value = Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Constant(value, type);
    }

    private static LuaInvoker Finish(Expression call, Type resultType)
    {
        Expression body = resultType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(ValueExpressions.Push(resultType, s_state, s_l, call), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, s_state, s_l).Compile();
    }
}
