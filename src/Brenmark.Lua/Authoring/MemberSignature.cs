/*
 * Turns a reflected method or constructor into the parameter names, parameter types and result
 * type that scripts see, by passing each type through LuaTypeMapper and each name through
 * LuaNames.
 */
using System.Reflection;

namespace Brenmark.Lua.Authoring;

/// <summary>A member's parameters and result in annotation types, as scripts see them.</summary>
public sealed record MemberSignature(IReadOnlyList<(string Name, string Type, bool Optional)> Parameters, string? Result)
{
    public static MemberSignature Of(MethodBase method, LuaTypeMapper types)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(types);
        var parameters = method.GetParameters().Select(p =>
        {
            // A params tail is typed by its element, since a script passes the values one by one:
            // params int[] xs becomes ("...", "integer", true), not "integer[]".
            var isParams = p.IsDefined(typeof(ParamArrayAttribute), false);
            var type = isParams ? types.Map(p.ParameterType.GetElementType()!) ?? "any" : types.Map(p.ParameterType) ?? "any";
            return (isParams ? "..." : LuaNames.Parameter(p.Name), type, p.IsOptional || isParams);
        }).ToList();
        // A constructor returns its declaring type, because a script gets the new object back; a
        // void method maps to null, which Display leaves out.
        var result = method switch
        {
            MethodInfo m => types.Map(m.ReturnType),
            ConstructorInfo c => types.Map(c.DeclaringType!),
            _ => null,
        };
        return new MemberSignature(parameters, result);
    }

    /// <summary>"(name: string, count?: integer): boolean", as the API reference shows it.</summary>
    public string Display() =>
        "(" + string.Join(", ", Parameters.Select(p => p.Name + (p.Optional && p.Name != "..." ? "?" : "") + ": " + p.Type)) + ")"
        + (Result is null ? "" : ": " + Result);

}
