namespace Korvane.Utilities.Dialogs;

/// <summary>The character buffers of a dialog record: handed over padded with NULs, read back up to the first NUL.</summary>
public static class DialogBuffer
{
    /// <summary>A buffer of the given length holding the text; a text too long for it is cut to fit with its closing NUL.</summary>
    public static string Padded(string? text, int length)
    {
        text ??= "";
        if (text.Length >= length) text = text[..(length - 1)];
        return text + new string('\0', length - text.Length);
    }

    /// <summary>The text of a buffer: everything before its first NUL.</summary>
    public static string Text(string? buffer)
    {
        if (buffer is null) return "";
        var nul = buffer.IndexOf('\0');
        return nul < 0 ? buffer : buffer[..nul];
    }
}
