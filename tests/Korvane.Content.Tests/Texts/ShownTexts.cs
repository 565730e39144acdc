using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korvane.Content.Tests.Texts;

/// <summary>Finds the texts a player would read that do not come from the strings tables, and the keys the
/// content asks for.
/// In scripts: a literal with a CJK character, unless it only goes to the log or is a pattern matched against
/// someone else's text; a literal with Latin words handed straight to a text-setting call. In templates: a
/// Text with letters that is not a '#key'.</summary>
public static partial class ShownTexts
{
    // the log, errors and the names of protected calls are for developers
    private static readonly HashSet<string> LogCalls = ["Log", "LogError", "LogWarning", "error", "print", "assert", "Try", "Guard"];
    // patterns and lookups compared with texts from elsewhere (the host's, a server's)
    private static readonly HashSet<string> PatternCalls = ["find", "match", "gmatch", "gsub"];
    // the calls that put words on screen, and which of their arguments are the words
    private static readonly Dictionary<string, int[]> Sinks = new()
    {
        ["SetText"] = [2], ["SetButton"] = [3], ["Show"] = [1], ["Warn"] = [1], ["Tell"] = [1, 2],
        ["SetStatus"] = [1], ["SetReason"] = [1], ["Hint"] = [1], ["Say"] = [1],
    };
    private static readonly HashSet<string> DialogFields = ["title", "message", "ok", "cancel"];

    public sealed record Finding(string File, int Line, string Text)
    {
        public override string ToString() => $"{File}:{Line}: {Text}";
    }

    public static bool HasCjk(string s) => Cjk().IsMatch(s);

    // words a player reads: a capitalised word or several words; identifiers, paths and keys are not
    public static bool HasLatinWords(string s) =>
        LatinWord().IsMatch(s) && !s.Contains('/') && !s.Contains('_') && (s.Contains(' ') || char.IsUpper(s.TrimStart()[0]));

    public static List<Finding> InScript(string file, string source)
    {
        var found = new List<Finding>();
        foreach (var lit in LuaLiterals.Read(source))
        {
            if (lit.Calls.Any(c => LogCalls.Contains(c.Name) || PatternCalls.Contains(c.Name))) continue;
            if (IsKey(lit)) continue;
            if (HasCjk(lit.Value) || (HasLatinWords(lit.Value) && InSink(lit))) found.Add(new Finding(file, lit.Line, lit.Value));
        }
        var line = 0;
        foreach (var text in source.Split('\n'))
        {
            line++;
            var m = ContentAssignment().Match(text);
            if (m.Success && HasLatinWords(m.Groups[2].Value) && !HasCjk(m.Groups[2].Value)) found.Add(new Finding(file, line, m.Groups[2].Value));
        }
        return found;
    }

    private static bool InSink(LuaLiteral lit)
    {
        if (lit.Calls.Count == 0) return false;
        var inner = lit.Calls[^1];
        // string.format('…', …) inside the call that shows it
        if (inner.Name == "format" && inner.Argument == 1 && lit.Calls.Count > 1) inner = lit.Calls[^2];
        if (Sinks.TryGetValue(inner.Name, out var args) && args.Contains(inner.Argument)) return true;
        // DialogPanel.Ask{ title = …, message = …, ok = …, cancel = … }
        return lit.Field != null && DialogFields.Contains(lit.Field) && lit.Calls.Count > 1 && lit.Calls[^2].Name == "Ask";
    }

    private static bool IsKey(LuaLiteral lit) => KeyOf(lit) != null;

    // Texts.T('key', …), Texts.Plural('key', n, …), Texts.PluralKey('key', n) and Texts.Bind(text, 'key', …)
    private static string? KeyOf(LuaLiteral lit)
    {
        if (lit.Calls.Count == 0) return null;
        var inner = lit.Calls[^1];
        var place = (inner.Name is "T" or "Plural" or "PluralKey" && inner.Argument == 1) || (inner.Name == "Bind" && inner.Argument == 2);
        return place && KeyPattern().IsMatch(lit.Value) ? lit.Value : null;
    }

    public static IEnumerable<(int Line, string Key)> KeysInScript(string source) =>
        LuaLiterals.Read(source).Select(l => (l.Line, Key: KeyOf(l))).Where(p => p.Key != null).Select(p => (p.Line, p.Key!));

    /// <summary>The Text contents of a template: the node path and the content.</summary>
    public static IEnumerable<(string Path, string Content)> TemplateTexts(string json)
    {
        var root = JsonNode.Parse(json)!;
        var pending = new Stack<(JsonNode Node, string Path)>();
        pending.Push((root, (string?)root["name"] ?? ""));
        while (pending.Count > 0)
        {
            var (node, path) = pending.Pop();
            foreach (var component in node["components"]?.AsArray() ?? [])
            {
                if ((string?)component?["type"] == "Text" && component["fields"]?["Content"] is JsonValue v && v.TryGetValue<string>(out var content))
                    yield return (path, content);
            }
            foreach (var child in node["children"]?.AsArray() ?? [])
            {
                if (child != null) pending.Push((child, path + "/" + (string?)child["name"]));
            }
        }
    }

    public static string? TemplateKey(string content)
    {
        var m = TemplateKeyPattern().Match(content);
        return m.Success ? m.Groups[1].Value : null;
    }

    public static List<Finding> InTemplate(string file, string json) =>
        [.. TemplateTexts(json).Where(t => TemplateKey(t.Content) == null && Letter().IsMatch(t.Content)).Select(t => new Finding(file, 0, t.Path + " = " + t.Content))];

    /// <summary>A strings table (lua/Texts/*.lua): its keys and texts, read from its ['key'] = 'text' pairs.</summary>
    public static Dictionary<string, string> Table(string source)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        string? key = null;
        foreach (var lit in LuaLiterals.Read(source))
        {
            if (lit.Calls.Count > 0 && lit.Calls[^1].Name == "[") { key = lit.Value; continue; }
            if (key != null) table[key] = lit.Value;
            key = null;
        }
        return table;
    }

    [GeneratedRegex(@"[\u2E80-\u2FDF\u3000-\u303F\u3040-\u30FF\u3400-\u4DBF\u4E00-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]")]
    private static partial Regex Cjk();

    [GeneratedRegex(@"[A-Za-z]{2,}")]
    private static partial Regex LatinWord();

    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();

    [GeneratedRegex(@"^[A-Za-z0-9_]+\.[A-Za-z0-9_.]+$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"^#([A-Za-z0-9_]+\.[A-Za-z0-9_.]+)$")]
    private static partial Regex TemplateKeyPattern();

    [GeneratedRegex(@"\.(Content|Text)\s*=\s*['""]([^'""]*)['""]")]
    private static partial Regex ContentAssignment();
}
