namespace Korvane.GameServer.Hall;

/// <summary>
/// Checks a call's values against what it takes: 'i' an integer (a 16-bit, 32-bit or double value holding a
/// whole number in the 32-bit range), 'n' a finite number of any of those kinds, 's' a text, 'l' a list.
/// A call that takes more than one form lists their kinds separated by '|' (an older form and a longer one).
/// </summary>
internal static class CallArguments
{
    /// <summary>The checked values (ints, doubles, strings), or null with the reason in <paramref name="error"/>.</summary>
    public static object[]? Check(IReadOnlyList<object?> args, string kinds, string names, out string error)
    {
        error = "";
        if (kinds.Contains('|'))
        {
            var forms = kinds.Split('|');
            var form = forms.FirstOrDefault(f => f.Length == args.Count);
            if (form == null)
            {
                error = $"takes {string.Join(" or ", forms.Select(f => f.Length))} arguments: {names}";
                return null;
            }
            kinds = form;
        }
        if (args.Count != kinds.Length)
        {
            error = kinds.Length == 0 ? "takes no arguments" : $"takes {kinds.Length} argument{(kinds.Length == 1 ? "" : "s")}: {names}";
            return null;
        }
        var values = new object[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            object? v = kinds[i] switch
            {
                'i' => Integer(args[i]),
                'n' => Number(args[i]),
                's' => args[i] as string,
                'l' => args[i] as List<object?>,
                _ => null,
            };
            if (v == null)
            {
                string what = kinds[i] switch { 'i' => "a whole number", 'n' => "a number", 'l' => "a list", _ => "a text" };
                error = $"argument {i + 1} must be {what}: {names}";
                return null;
            }
            values[i] = v;
        }
        return values;
    }

    public static object? Integer(object? v) => v switch
    {
        short s => (int)s,
        int n => n,
        double d when double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue => (int)d,
        _ => null,
    };

    private static object? Number(object? v) => v switch
    {
        short s => (double)s,
        int n => (double)n,
        double d when double.IsFinite(d) => d,
        _ => null,
    };
}
