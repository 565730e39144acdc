using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Platform;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;

namespace Korvane.Study;

/// <summary>
/// Game records on disk for the scripts: the open dialog starting in a folder they name, the bytes of
/// a record read whole (with a bound, and failures in words), and the files a person drops on the
/// window, handed to the one script function that listens for them.
/// </summary>
public static class RecordFiles
{
    /// <summary>The largest record read; a larger file is no record a person studies.</summary>
    public const int MaxBytes = RecordText.MaxBytes;

    private const string Filter = "棋谱文件\0*.sgf;*.SGF\0所有文件\0*\0";
    private const string Title = "打开棋谱";

    /// <summary>
    /// Asks for a record to open, starting in <paramref name="folder"/> when it exists (the last folder
    /// the player opened from), else where the dialog opens by itself. The chosen path, or "" when
    /// cancelled. A dialog that cannot be shown is an error the script reports.
    /// </summary>
    public static string Open(string folder)
    {
        var start = !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder)
            ? folder.TrimEnd('/', '\\') + Path.DirectorySeparatorChar
            : "";
        var dlg = DialogRecord.Build<OpenFileDlg>(Filter, Title, "", start, Application.DataPath);
        var engine = Engine.Current ?? throw new InvalidOperationException("the open dialog is shown from the main thread");
        var runner = Host.Of(engine).Get<DeviceServices>().DialogRunner ?? throw new InvalidOperationException("这台电脑上没有可用的文件对话框");
        return ModalDialog.Show(runner, dlg) ? DialogBuffer.Text(dlg.file) : "";
    }

    /// <summary>The file's bytes; an error in words when it is missing, unreadable or too large to be a record.</summary>
    public static byte[] Read(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("没有文件名");
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException("文件名不对：" + path, e);
        }
        if (Directory.Exists(path)) throw new IOException("这是一个文件夹，不是棋谱：" + path);
        if (!info.Exists) throw new FileNotFoundException("文件不存在：" + path);
        if (info.Length > MaxBytes) throw new IOException($"文件太大（{info.Length / (1024 * 1024)} MB），不像是棋谱：" + path);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("没有权限读这个文件：" + path, e);
        }
    }

    /// <summary>
    /// Keeps the <paramref name="count"/> newest files named like <paramref name="pattern"/> (for example
    /// "graph-*.txt") directly in <paramref name="folder"/> and deletes the others: what the scripts keep
    /// for later (the score graphs worked out) stays bounded. Only a folder inside the data folder is
    /// pruned. The number of files deleted.
    /// </summary>
    public static int KeepNewest(string folder, string pattern, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "the count cannot be negative");
        if (string.IsNullOrEmpty(pattern) || pattern.IndexOfAny(['/', '\\']) >= 0 || pattern.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("a file name pattern, without folders: " + pattern, nameof(pattern));
        var data = Path.GetFullPath(Configuration.HostPaths.DataPath);
        var full = Path.GetFullPath(folder ?? "");
        if (!full.StartsWith(data.TrimEnd('/') + "/", StringComparison.Ordinal) && full.TrimEnd('/') != data.TrimEnd('/'))
            throw new ArgumentException("only a folder inside the data folder is pruned: " + folder, nameof(folder));
        if (!Directory.Exists(full)) return 0;
        // a link on the way could lead out of the data folder
        for (var d = new DirectoryInfo(full); d is not null && d.FullName.TrimEnd('/') != data.TrimEnd('/'); d = d.Parent)
            if (d.LinkTarget is not null) throw new ArgumentException("the folder is reached through a link: " + folder, nameof(folder));
        var files = new DirectoryInfo(full).EnumerateFiles(pattern, SearchOption.TopDirectoryOnly)
            .Where(f => (f.Attributes & FileAttributes.ReparsePoint) == 0)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(count)
            .ToList();
        var deleted = 0;
        foreach (var f in files)
        {
            try
            {
                f.Delete();
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("could not delete " + f.FullName + ": " + e.Message);
            }
        }
        return deleted;
    }

    /// <summary>Marks a file as just used (its last write time now), so it counts as newest; false when it is not there.</summary>
    public static bool Touch(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // the script function that hears dropped files, one per host
    private sealed class DropListener
    {
        public ScriptFunction? Handler;
    }

    /// <summary>
    /// Sets the script function called with the path of every file dropped on the window (nil stops
    /// listening). It runs on the main thread, in the frame's event step.
    /// </summary>
    public static void OnDropped(ScriptFunction? handler)
    {
        var listener = Listener();
        if (listener is null) return;
        var old = listener.Handler;
        listener.Handler = handler;
        if (!ReferenceEquals(old, handler)) old?.Dispose();
    }

    /// <summary>The window reports files dropped on it (the window backend calls this on the main thread).</summary>
    [ScriptHidden]
    public static void Dropped(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var handler = Listener()?.Handler;
        if (handler is null || handler.IsReleased) return;
        foreach (var path in paths.Take(16))
        {
            try { handler.Call(path); }
            catch (ScriptException e) { Brenmark.Logging.Log.Error("a dropped file's handler failed: " + e.Message); }
        }
    }

    private static DropListener? Listener() =>
        Engine.Current is { } engine ? Host.Of(engine).Get<DropListener>() : null;
}
