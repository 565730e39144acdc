using System.Text;

namespace Korvane.Content.Tests.Texts;

/// <summary>One string literal of a Lua source, with where it stands: its line, the calls it sits in (innermost
/// last, each with the argument it is in) and the table field it is the value of.</summary>
public sealed record LuaLiteral(int Line, string Value, IReadOnlyList<LuaCall> Calls, string? Field);

/// <summary>A call a literal is inside: the name before the parenthesis (the last part of a dotted or method
/// name, or "" for a table constructor) and the argument's place, from 1.</summary>
public sealed record LuaCall(string Name, int Argument);

/// <summary>Reads the string literals of a Lua 5.1 source: quoted strings with their escapes, long strings,
/// comments skipped. Enough of the language to tell which call a literal is an argument of; not a parser.</summary>
public static class LuaLiterals
{
    private sealed class Frame(string name, char close)
    {
        public string Name { get; } = name;
        public char Close { get; } = close;
        public int Argument { get; set; } = 1;
        public string? Field { get; set; }
    }

    public static List<LuaLiteral> Read(string source)
    {
        var found = new List<LuaLiteral>();
        var stack = new List<Frame>();
        var line = 1;
        string lastName = "";   // the name just before, when the token before a '(' is one
        string? pendingField = null;   // "name =" just read inside a table constructor
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '-' && At(source, i + 1) == '-')
            {
                i += 2;
                var level = LongBracket(source, i);
                if (level >= 0) { i = SkipLong(source, i, level, ref line, null); continue; }
                while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c == '[' && LongBracket(source, i) >= 0)
            {
                var text = new StringBuilder();
                var start = line;
                i = SkipLong(source, i, LongBracket(source, i), ref line, text);
                Add(found, stack, start, text.ToString(), ref pendingField);
                lastName = "";
                continue;
            }
            if (c == '"' || c == '\'')
            {
                var start = line;
                var (value, next) = Quoted(source, i, ref line);
                i = next;
                Add(found, stack, start, value, ref pendingField);
                lastName = "";
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                var s = i;
                while (i < source.Length && (char.IsLetterOrDigit(source[i]) || source[i] == '_')) i++;
                var word = source[s..i];
                var j = i;
                while (j < source.Length && source[j] is ' ' or '\t') j++;
                var top = stack.Count > 0 ? stack[^1] : null;
                if (top is { Close: '}' } && At(source, j) == '=' && At(source, j + 1) != '=') pendingField = word;
                lastName = word;
                continue;
            }
            switch (c)
            {
                case '(':
                    stack.Add(new Frame(lastName, ')'));
                    break;
                case '{':
                    // f{ ... } is a call with one table argument; the table's fields are its own frame
                    stack.Add(new Frame("", '}'));
                    break;
                case '[':
                    stack.Add(new Frame("[", ']'));
                    break;
                case ')' or '}' or ']':
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    break;
                case ',' or ';':
                    if (stack.Count > 0) { stack[^1].Argument++; stack[^1].Field = null; }
                    pendingField = null;
                    break;
                case '=' when stack.Count > 0 && stack[^1].Close == '}' && pendingField != null:
                    stack[^1].Field = pendingField;
                    pendingField = null;
                    break;
            }
            lastName = "";
            i++;
        }
        return found;
    }

    private static void Add(List<LuaLiteral> found, List<Frame> stack, int line, string value, ref string? pendingField)
    {
        var calls = stack.Select(f => new LuaCall(f.Name, f.Argument)).ToList();
        var field = stack.Count > 0 && stack[^1].Close == '}' ? stack[^1].Field : null;
        found.Add(new LuaLiteral(line, value, calls, field));
        pendingField = null;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    // "[[" or "[=[" ... at i: the number of '=' signs, else -1
    private static int LongBracket(string s, int i)
    {
        if (At(s, i) != '[') return -1;
        var j = i + 1;
        while (At(s, j) == '=') j++;
        return At(s, j) == '[' ? j - i - 1 : -1;
    }

    private static int SkipLong(string s, int i, int level, ref int line, StringBuilder? text)
    {
        i += level + 2;
        var close = "]" + new string('=', level) + "]";
        var end = s.IndexOf(close, i, StringComparison.Ordinal);
        if (end < 0) end = s.Length;
        var body = s[i..end];
        line += body.Count(ch => ch == '\n');
        text?.Append(body);
        return Math.Min(s.Length, end + close.Length);
    }

    private static (string Value, int Next) Quoted(string s, int i, ref int line)
    {
        var quote = s[i++];
        var text = new StringBuilder();
        while (i < s.Length && s[i] != quote)
        {
            if (s[i] == '\n') line++;
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                var e = s[i + 1];
                i += 2;
                switch (e)
                {
                    case 'n': text.Append('\n'); break;
                    case 't': text.Append('\t'); break;
                    case '\n': line++; text.Append('\n'); break;
                    case >= '0' and <= '9':
                        var n = e - '0';
                        for (var k = 0; k < 2 && i < s.Length && char.IsAsciiDigit(s[i]); k++) n = n * 10 + (s[i++] - '0');
                        text.Append((char)n);
                        break;
                    default: text.Append(e); break;
                }
                continue;
            }
            text.Append(s[i++]);
        }
        return (text.ToString(), Math.Min(s.Length, i + 1));
    }
}
