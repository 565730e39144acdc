namespace Brenmark.Lua.Authoring;

/// <summary>Names a host type the way editors' Lua annotations do ("integer", "string", "Brenmark.UI.Button", "number[]").</summary>
public sealed class LuaTypeMapper(IReadOnlyDictionary<Type, string> registered)
{
    /// <returns>The annotation type, or null for no value (void).</returns>
    public string? Map(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(void)) return null;
        if (Nullable.GetUnderlyingType(type) is { } inner) return Map(inner) + "?";
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[])) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type.IsEnum) return "integer";
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64:
                return "integer";
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return "number";
        }
        // scripts hand a function wherever the host takes a callback
        if (type == typeof(ScriptFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (type == typeof(ScriptTable)) return "table";
        if (type == typeof(object)) return "any";
        if (registered.TryGetValue(type, out var name)) return name;
        if (type.IsArray) return (Map(type.GetElementType()!) ?? "any") + "[]";
        return "userdata";
    }
}
