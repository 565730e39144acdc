using System.Runtime.InteropServices;
using Brenmark.Platform;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// The system clipboard through the window (raylib reaches it only while its window is open; after that
/// the clipboard reads empty and ignores writes).
/// </summary>
internal sealed unsafe class RaylibClipboard(Func<bool> windowOpen) : IClipboard
{
    public string GetText()
    {
        if (!windowOpen()) return "";
        // null when the clipboard holds no text
        var text = Rl.Raylib.GetClipboardText();
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public void SetText(string text)
    {
        if (windowOpen()) Rl.Raylib.SetClipboardText(text ?? "");
    }
}
