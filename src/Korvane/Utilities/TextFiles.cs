using System.Text;

namespace Korvane.Utilities;

/// <summary>Small reads of the host's own text files (version and package numbers).</summary>
public static class TextFiles
{
    /// <summary>The first line of the UTF-8 text file without its line end; empty when it has no lines.</summary>
    public static string FirstLine(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadLine() ?? "";
    }
}
