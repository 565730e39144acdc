namespace Brenmark.UI;

public partial class InputField
{
    /// <summary>One frame of keys and typed text while editing.</summary>
    private void ProcessInput(InputState input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _focus = _text.Length;
            return;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(PreviousIndex(_focus), shift);
        if (input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(NextIndex(_focus), shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(KeyCode.Delete) && !ReadOnly) DeleteForward();
        if (ctrl) return;
        foreach (var c in input.TypedText)
        {
            if (ReadOnly) break;
            if (c == '\b') DeleteBackward();
            else if (c is '\n' or '\r' or '\t' || char.IsControl(c)) continue;
            else Insert(c);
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

    private void Insert(char c)
    {
        var lo = Math.Min(_anchor, _focus);
        var hi = Math.Max(_anchor, _focus);
        var without = _text.Remove(lo, hi - lo);
        if (CharacterLimit > 0 && without.Length >= CharacterLimit) return;
        var ok = Validate(without, lo, c);
        if (onValidateInput is { } custom)
        {
            try { ok = ok == '\0' ? ok : custom(without, lo, ok); }
            catch (Exception e) { Log.Error($"InputField {Name} validation failed: {e.Message}"); ok = '\0'; }
        }
        if (ok == '\0') return;
        Replace(lo, hi - lo, ok.ToString());
    }

    private void Replace(int start, int length, string with)
    {
        _text = _text.Remove(start, length).Insert(start, with);
        _anchor = _focus = start + with.Length;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/>, or '\0' when the content type refuses it.</summary>
    private char Validate(string text, int pos, char c)
    {
        switch (Type)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? '\0' : c;
                return c == '-' && pos == 0 && !text.StartsWith('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? '\0' : c;
                if (c == '-') return pos == 0 && !text.StartsWith('-') ? c : '\0';
                if (c is '.' or ',') return text.Contains('.') || (pos == 0 && text.StartsWith('-')) ? '\0' : '.';
                return '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || (c == ' ' && pos > 0 && text[pos - 1] != ' ') ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsWhiteSpace(c) || (c == '@' && text.Contains('@')) ? '\0' : c;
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
