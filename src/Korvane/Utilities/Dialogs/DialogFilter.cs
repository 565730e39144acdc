namespace Korvane.Utilities.Dialogs;

/// <summary>
/// A dialog filter string: display text and pattern pairs, each part ended by a NUL
/// ("Records\0*.sgf\0All\0*.*\0"); the pattern may list several globs separated by ";".
/// </summary>
public static class DialogFilter
{
    public static IReadOnlyList<(string Display, string[] Patterns)> Parse(string? filter)
    {
        var parts = (filter ?? "").Split('\0');
        var entries = new List<(string, string[])>();
        for (var i = 0; i + 1 < parts.Length; i += 2)
        {
            if (parts[i].Length == 0 && parts[i + 1].Length == 0) break; // the closing double NUL
            var patterns = parts[i + 1].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (patterns.Length > 0) entries.Add((parts[i], patterns));
        }
        return entries;
    }
}
