using System.Diagnostics;
using System.Text;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform.Linux;

/// <summary>
/// The desktop's own file dialog on Linux and macOS through the zenity program, with the record's
/// filter, title and default name. The program is started with an argument list (never through a
/// shell), so names and titles cannot change what runs.
/// </summary>
/// <remarks>
/// The dialog opens where a person keeps their files, not in the application's data folder the record
/// names: in the default name's own folder when it carries one, else in the folder chosen last through
/// this runner, else in the user's documents folder (the home folder when there is none).
/// </remarks>
public sealed class ZenityDialogRunner(string program, Func<string?>? documents = null) : IFileDialogRunner
{
    /// <summary>zenity's exit code when the user closes the dialog without choosing.</summary>
    private const int Cancelled = 1;

    private readonly Func<string?> _documents = documents ?? UserDocuments;
    private volatile string? _lastFolder;

    public string Program { get; } = program;

    /// <summary>The folder of the last file chosen through this runner, or null.</summary>
    public string? LastFolder => _lastFolder;

    public bool Show(FileDlg dlg) => Show(dlg, CancellationToken.None);

    public bool Show(FileDlg dlg, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(dlg);
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var argument in Arguments(dlg, StartFolder(dlg))) start.ArgumentList.Add(argument);

        var (exitCode, output, errors) = Run(start, cancel);
        // A locale that names no installed locale (LANG=en_US.UTF-8 where it was never generated) leaves GTK
        // in plain ASCII, and zenity refuses every argument with a letter beyond it (the records' titles and
        // filters): once more in the C library's UTF-8 locale, which is always there.
        if (exitCode > Cancelled && errors.Contains(UnsupportedLocale, StringComparison.Ordinal) && !cancel.IsCancellationRequested)
        {
            start.Environment["LC_ALL"] = "C.UTF-8";
            (exitCode, output, errors) = Run(start, cancel);
        }
        if (cancel.IsCancellationRequested) return false;
        // zenity also exits with the cancel code when it cannot reach the display: that is a failure
        var cannotShow = errors.Contains("cannot open display", StringComparison.Ordinal);
        if (exitCode == Cancelled && !cannotShow) return false;
        if (exitCode != 0 || cannotShow)
            throw new InvalidOperationException($"The file dialog failed (exit code {exitCode}): {errors.Trim()}");

        var path = output.TrimEnd('\r', '\n');
        if (path.Length == 0) return false;
        dlg.file = path;
        var name = Path.GetFileName(path);
        dlg.fileTitle = name;
        dlg.fileOffset = (short)Math.Min(path.Length - name.Length, short.MaxValue);
        var dot = name.LastIndexOf('.');
        dlg.fileExtension = dot < 0 ? (short)0 : (short)Math.Min(dlg.fileOffset + dot + 1, short.MaxValue);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) _lastFolder = folder;
        return true;
    }

    private const string UnsupportedLocale = "Locale not supported by C library";

    private static (int ExitCode, string Output, string Errors) Run(ProcessStartInfo start, CancellationToken cancel)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The file dialog did not start: " + start.FileName);
        using var closing = cancel.Register(() =>
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { } // already gone
        });
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>Where the dialog opens: "" when the default name carries its own folder (see the remarks).</summary>
    public string StartFolder(FileDlg dlg)
    {
        ArgumentNullException.ThrowIfNull(dlg);
        if (Path.IsPathRooted(DialogBuffer.Text(dlg.file))) return "";
        var last = _lastFolder;
        if (last is not null && Directory.Exists(last)) return last;
        return _documents() ?? (dlg.initialDir ?? "").Replace('\\', '/');
    }

    /// <summary>The program's arguments for the record, opening in the record's initial folder.</summary>
    public static List<string> Arguments(FileDlg dlg) => Arguments(dlg, dlg?.initialDir);

    /// <summary>The program's arguments for the record, opening in <paramref name="startFolder"/>.</summary>
    public static List<string> Arguments(FileDlg dlg, string? startFolder)
    {
        ArgumentNullException.ThrowIfNull(dlg);
        var args = new List<string> { "--file-selection" };
        if (dlg is SaveFileDlg) args.Add("--save");
        if (!string.IsNullOrEmpty(dlg.title)) args.Add("--title=" + dlg.title);

        var folder = (startFolder ?? "").Replace('\\', '/');
        var name = DialogBuffer.Text(dlg.file);
        if (Path.IsPathRooted(name)) folder = "";
        if (folder.Length > 0 || name.Length > 0)
            args.Add("--filename=" + (folder.Length == 0 ? name : folder.TrimEnd('/') + "/" + name));

        foreach (var (display, patterns) in DialogFilter.Parse(dlg.filter))
            args.Add("--file-filter=" + display + " | " + string.Join(' ', patterns));
        return args;
    }

    /// <summary>The documents folder the desktop names (its user folders), else home; null when neither exists.</summary>
    private static string? UserDocuments()
    {
        foreach (var folder in new[] { Environment.SpecialFolder.MyDocuments, Environment.SpecialFolder.UserProfile })
        {
            var path = Environment.GetFolderPath(folder);
            if (path.Length > 0 && Directory.Exists(path)) return path;
        }
        return null;
    }
}
