namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>Creates the folder that would hold outfile, with its parents.</summary>
    public static void CreateDir(string outfile)
    {
        var folder = Path.GetDirectoryName(outfile);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    public static bool FileExists(string outfile) => File.Exists(outfile);

    /// <summary>Deletes the file; a missing file is fine, a missing folder is an error.</summary>
    public static void DelFile(string outfile) => File.Delete(outfile);

    /// <summary>Creates or replaces the file with exactly these bytes.</summary>
    public static void FileWrite(string outfile, byte[] bytedata)
    {
        ArgumentNullException.ThrowIfNull(bytedata);
        File.WriteAllBytes(outfile, bytedata);
    }

    /// <summary>The first line of the UTF-8 text file without its line end; empty when it has no lines.</summary>
    public static string GetFileText(string path) => TextFiles.FirstLine(path);
}
