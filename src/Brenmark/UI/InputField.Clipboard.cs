using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;

namespace Brenmark.UI;

public partial class InputField
{
    /// <summary>The platform's clipboard, or null when the backend has none (copy and paste then do nothing).</summary>
    private static IClipboard? Clipboard => Engine.Current?.Backend.Clipboard;

    /// <summary>Control, or on a Mac also Command, held for the editing shortcuts.</summary>
    private static bool ShortcutHeld(InputState input) =>
        input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
        || (Application.Platform is PlatformKind.MacPlayer or PlatformKind.MacEditor
            && (input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand)));

    /// <summary>Select all, copy, cut and paste; true when one of their keys went down this frame.</summary>
    private bool ProcessShortcut(InputState input)
    {
        if (input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _focus = _text.Length;
        }
        else if (input.GetKeyDown(KeyCode.C)) Copy();
        else if (input.GetKeyDown(KeyCode.X))
        {
            if (!ReadOnly && Copy()) DeleteSelection();
        }
        else if (input.GetKeyDown(KeyCode.V))
        {
            if (!ReadOnly) Paste();
        }
        else return false;
        return true;
    }

    /// <summary>Puts the selection on the clipboard; false when nothing went there.</summary>
    private bool Copy()
    {
        if (IsMasked || _anchor == _focus || Clipboard is not { } clipboard) return false;
        try
        {
            clipboard.SetText(SelectedText);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"InputField {Name} copy failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Inserts the clipboard's text at the caret in place of the selection, as if it were typed on one line.</summary>
    private void Paste()
    {
        if (Clipboard is not { } clipboard) return;
        string text;
        try { text = clipboard.GetText() ?? ""; }
        catch (Exception e)
        {
            Log.Error($"InputField {Name} paste failed: {e.Message}");
            return;
        }
        // line breaks and other control characters are dropped, as they are when typed
        var line = string.Concat(text.Where(c => !char.IsControl(c)));
        if (line.Length > 0) Insert(line);
    }
}
