/*
 * Builds a picture of who uses whom inside an assembly by walking its types with reflection and
 * decoding the IL of their methods. Of collects type-to-type edges from signatures and bodies, and
 * MemberUses collects the members of chosen owner types that bodies touch. Both rely on
 * BodyMembers, which steps through the instructions and resolves each metadata token, and both
 * charge a nested type's uses to its outermost type. The decoder must know every operand's exact
 * size, since one wrong step would misread all that follows.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Korvane.Tests.Layers;

/// <summary>
/// Reads which of an assembly's own types each type uses: signatures, base types, attributes and every
/// type, method or field token in the method bodies (the compiled code, so a fully qualified name or a
/// `global::` reference counts as much as a using).
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value: one-byte opcodes are 0 to 255, and two-byte ones,
    /// which start with 0xFE, come out negative. For example, ceq is 0xFE01, stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly charges an inherited member to the type that declares it, not to each subclass
    /// as well.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every (user, used) pair of the assembly's own types, nested types counted as their outermost type.</summary>
    public static IReadOnlySet<(Type From, Type To)> Of(Assembly assembly)
    {
        var edges = new HashSet<(Type, Type)>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            void Add(Type? used)
            {
                // Types of other assemblies are dropped, and so are uses within the same outermost
                // type, so no edge leads from a type to itself.
                foreach (var t in Expand(used))
                    if (t.Assembly == assembly && Outermost(t) != from) edges.Add((from, Outermost(t)));
            }
            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
            foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
            foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
            // GetMethods leaves constructors out, so they are added here; instance and static
            // constructors hold the code of field initialisers.
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType);
                foreach (var used in BodyTokens(m)) Add(used);
            }
        }
        return edges;
    }

    /// <summary>Every (user, member) pair where a method body of the assembly's type uses a member of one of the given types.</summary>
    public static IReadOnlySet<(Type From, MemberInfo Used)> MemberUses(Assembly assembly, params Type[] owners)
    {
        var uses = new HashSet<(Type, MemberInfo)>();
        // Only bodies are read here, not signatures. Uses inside the owners themselves are
        // reported too, so a caller that does not want them has to filter them out.
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                foreach (var used in BodyMembers(m))
                    if (used.DeclaringType is { } d && owners.Contains(d.IsGenericType ? d.GetGenericTypeDefinition() : d))
                        uses.Add((Outermost(type), used));
        return uses;
    }

    /// <summary>
    /// Lambdas and iterators compile into nested helper types, so climbing to the top names the
    /// type whose source holds the code.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Breaks a type into the plain types it is made of: List&lt;Target&gt;[] loses its array, then
    /// gives List&lt;&gt; and Target. Null and generic parameters give nothing.
    /// </summary>
    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null) yield break;
        // Arrays, pointers and by-ref types count as their element type.
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Expand(a)) yield return e;
    }

    private static IEnumerable<Type> BodyTokens(MethodBase method) =>
        BodyMembers(method).SelectMany(Types);

    /// <summary>
    /// A member counts for its declaring type and for the types in its signature, so calling a
    /// method that returns a type is a use of that type even if the caller never names it.
    /// </summary>
    private static IEnumerable<Type> Types(MemberInfo member)
    {
        switch (member)
        {
            case Type t:
                yield return t;
                break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            case MethodBase m:
                yield return m.DeclaringType!;
                if (m is MethodInfo mi)
                {
                    yield return mi.ReturnType;
                    if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) yield return a;
                }
                foreach (var p in m.GetParameters()) yield return p.ParameterType;
                break;
        }
    }

    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // Tokens in generic code may refer to type parameters, which can be resolved only with the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE is a prefix and not an instruction, so the next byte completes the opcode.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, at);
                    if (Resolve(method.Module, token, typeArgs, methodArgs) is { } member) yield return member;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then one 4-byte target per case: 3 cases
                    // take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                // The remaining kinds, such as long branches, 32-bit integers, strings, signatures
                // and short floats, all take 4 bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }

    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        // A token that cannot be resolved is skipped, and the caller still steps over its 4 bytes;
        // exceptions other than ArgumentException end the walk.
        try { return module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return null; }
    }
}
