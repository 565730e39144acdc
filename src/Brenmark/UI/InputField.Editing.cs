using Brenmark.Assets;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Scenes;

namespace Brenmark.UI;

public partial class InputField
{
    /// <summary>One frame of keys and typed text while editing.</summary>
    private void ProcessInput(InputState input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var shortcut = ShortcutHeld(input);
        if (shortcut && ProcessShortcut(input)) return;
        if (input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(PreviousIndex(_focus), shift);
        if (input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(NextIndex(_focus), shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(KeyCode.Delete) && !ReadOnly) DeleteForward();
        if (shortcut) return;
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length && !ReadOnly; i++)
        {
            var c = typed[i];
            if (c == '\b') DeleteBackward();
            else if (char.IsControl(c)) continue;
            // a character outside the basic plane arrives as a pair and goes in whole
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) Insert(typed.Substring(i++, 2));
            else Insert(c.ToString());
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (!extend && _anchor != _focus)
        {
            // collapsing a selection with an arrow lands on its near side
            var lo = Math.Min(_anchor, _focus);
            var hi = Math.Max(_anchor, _focus);
            to = to < _focus ? lo : to > _focus ? hi : to;
        }
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
    }

    private int PreviousIndex(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int NextIndex(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private bool DeleteSelection()
    {
        if (_anchor == _focus) return false;
        var lo = Math.Min(_anchor, _focus);
        var hi = Math.Max(_anchor, _focus);
        Replace(lo, hi - lo, "");
        return true;
    }

    private void DeleteBackward()
    {
        if (DeleteSelection() || _focus == 0) return;
        var from = PreviousIndex(_focus);
        Replace(from, _focus - from, "");
    }

    private void DeleteForward()
    {
        if (DeleteSelection() || _focus >= _text.Length) return;
        Replace(_focus, NextIndex(_focus) - _focus, "");
    }

    /// <summary>
    /// Puts typed or pasted characters in at the caret in place of the selection, each passing the content
    /// type, the custom check and the limit. When none passes, the text and the selection stay as they are.
    /// </summary>
    private void Insert(string chars)
    {
        var lo = Math.Min(_anchor, _focus);
        var hi = Math.Max(_anchor, _focus);
        var kept = Filter(_text[..lo], chars, _text[hi..], custom: true);
        if (kept.Length == 0) return;
        Replace(lo, hi - lo, kept);
    }

    /// <summary>
    /// The characters of <paramref name="chars"/> that may go in between <paramref name="before"/> and
    /// <paramref name="after"/>, in order: each one is checked against the text as it stands with the ones
    /// kept so far, and the character limit caps the whole. A surrogate pair is kept or refused whole; a
    /// lone surrogate is refused.
    /// </summary>
    private string Filter(string before, string chars, string after, bool custom)
    {
        var head = new char[before.Length + chars.Length];
        before.CopyTo(head);
        var length = before.Length;
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            var units = 1;
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= chars.Length || !char.IsLowSurrogate(chars[i + 1])) continue;
                units = 2;
            }
            if (CharacterLimit > 0 && length + units + after.Length > CharacterLimit) break;
            var start = length;
            for (var u = 0; u < units; u++)
            {
                var ok = Check(head.AsSpan(0, length), after, chars[i + u], custom);
                if (ok == '\0')
                {
                    length = start;
                    break;
                }
                head[length++] = ok;
            }
            i += units - 1;
        }
        return new string(head, before.Length, length - before.Length);
    }

    /// <summary>The content type's verdict on one character, then the custom check's (which sees the whole text).</summary>
    private char Check(ReadOnlySpan<char> before, string after, char c, bool custom)
    {
        var ok = Validate(before, after, c);
        if (ok == '\0' || !custom || onValidateInput is not { } check) return ok;
        try { return check(string.Concat(before, after), before.Length, ok); }
        catch (Exception e)
        {
            Log.Error($"InputField {Name} validation failed: {e.Message}");
            return '\0';
        }
    }

    private void Replace(int start, int length, string with)
    {
        _text = _text.Remove(start, length).Insert(start, with);
        _anchor = _focus = start + with.Length;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert between <paramref name="before"/> and <paramref name="after"/>, or '\0' when the content type refuses it.</summary>
    private char Validate(ReadOnlySpan<char> before, ReadOnlySpan<char> after, char c)
    {
        var atStart = before.Length == 0;
        var negative = atStart ? after.StartsWith("-") : before[0] == '-';
        switch (Type)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return atStart && negative ? '\0' : c;
                return c == '-' && atStart && !negative ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return atStart && negative ? '\0' : c;
                if (c == '-') return atStart && !negative ? c : '\0';
                if (c is '.' or ',') return before.Contains('.') || after.Contains('.') || (atStart && negative) ? '\0' : '.';
                return '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || (c == ' ' && !atStart && before[^1] != ' ') ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsWhiteSpace(c) || (c == '@' && (before.Contains('@') || after.Contains('@'))) ? '\0' : c;
            default:
                return char.IsControl(c) ? '\0' : c;
        }
    }

    /// <summary>The caret index nearest to a screen point on the shown text.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent is not { RectTransform: { } rt } t) return _text.Length;
        var display = DisplayText;
        var scale = MathF.Abs(rt.LossyScale.y);
        var settings = t.Settings(t.FontSize * scale);
        var lines = TextLayout.Layout(display, settings, rt.WorldRect, UIRuntime.Measurer);
        if (lines.Count == 0) return 0;
        var x = lines[0].BaselineOrigin.x;
        var m = UIRuntime.Measurer;
        for (var i = 0; i < display.Length; i++)
        {
            var w = m.Advance(t.Font, display[i], settings.Size, settings.Bold, settings.Italic);
            if (screen.x < x + w / 2) return i;
            x += w;
        }
        return display.Length;
    }
}
