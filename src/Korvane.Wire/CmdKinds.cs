namespace Korvane.Wire;

/// <summary>The kinds of host value the command encoder can write.</summary>
internal enum CmdKind
{
    Int16,
    Int32,
    Double,
    String,
    List,
    Bytes,
    ScriptTable,
}

/// <summary>The encoder's table of value kinds: 16- and 32-bit integers, doubles, texts, lists of values
/// and byte arrays, plus script tables, whose type the script host supplies; other kinds have no entry.</summary>
internal static class CmdKinds
{
    private static volatile ScriptTableKind[] s_scriptTables = [];
    private static readonly object s_lock = new();

    public static void UseScriptTables(Type tableType, Func<object, IReadOnlyList<object?>> sequence)
    {
        lock (s_lock)
            s_scriptTables = [.. s_scriptTables.Where(k => k.TableType != tableType), new ScriptTableKind(tableType, sequence)];
    }

    /// <summary>The sequence part of a value whose kind is <see cref="CmdKind.ScriptTable"/>.</summary>
    public static IReadOnlyList<object?> SequenceOf(object table)
    {
        var type = table.GetType();
        foreach (var kind in s_scriptTables)
            if (kind.TableType.IsAssignableFrom(type)) return kind.Sequence(table);
        throw new InvalidOperationException($"{type.Name} is not a script table");
    }

    /// <summary>The kind of <paramref name="value"/>, or null when it has no entry and is left out.</summary>
    public static CmdKind? Of(object value)
    {
        switch (value)
        {
            case short: return CmdKind.Int16;
            case int: return CmdKind.Int32;
            case double: return CmdKind.Double;
            case string: return CmdKind.String;
            case byte[]: return CmdKind.Bytes;
            case List<object>: return CmdKind.List;
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            throw new ArgumentException($"a list of {type.GetGenericArguments()[0].Name} cannot be encoded; use a list of values");
        foreach (var table in s_scriptTables)
            if (table.TableType.IsAssignableFrom(type)) return CmdKind.ScriptTable;
        return null;
    }

    internal sealed record ScriptTableKind(Type TableType, Func<object, IReadOnlyList<object?>> Sequence);
}
