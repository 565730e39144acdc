using System.Diagnostics;
using System.Text;
using Korvane.Utilities.Dialogs;

namespace Korvane.Platform.Linux;

/// <summary>
/// The desktop's own file dialog on Linux and macOS through the zenity program, with the record's
/// filter, title, initial folder and default name. The program is started with an argument list (never
/// through a shell), so names and titles cannot change what runs.
/// </summary>
public sealed class ZenityDialogRunner(string program) : IFileDialogRunner
{
    /// <summary>zenity's exit code when the user closes the dialog without choosing.</summary>
    private const int Cancelled = 1;

    public string Program { get; } = program;

    public bool Show(FileDlg dlg)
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
        foreach (var argument in Arguments(dlg)) start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The file dialog did not start: " + Program);
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // zenity also exits with the cancel code when it cannot reach the display: that is a failure
        var cannotShow = errors.Result.Contains("cannot open display", StringComparison.Ordinal);
        if (process.ExitCode == Cancelled && !cannotShow) return false;
        if (process.ExitCode != 0 || cannotShow)
            throw new InvalidOperationException($"The file dialog failed (exit code {process.ExitCode}): {errors.Result.Trim()}");

        var path = output.TrimEnd('\r', '\n');
        if (path.Length == 0) return false;
        dlg.file = path;
        var name = Path.GetFileName(path);
        dlg.fileTitle = name;
        dlg.fileOffset = (short)Math.Min(path.Length - name.Length, short.MaxValue);
        var dot = name.LastIndexOf('.');
        dlg.fileExtension = dot < 0 ? (short)0 : (short)Math.Min(dlg.fileOffset + dot + 1, short.MaxValue);
        return true;
    }

    /// <summary>The program's arguments for the record.</summary>
    public static List<string> Arguments(FileDlg dlg)
    {
        ArgumentNullException.ThrowIfNull(dlg);
        var args = new List<string> { "--file-selection" };
        if (dlg is SaveFileDlg) args.Add("--save");
        if (!string.IsNullOrEmpty(dlg.title)) args.Add("--title=" + dlg.title);

        var folder = (dlg.initialDir ?? "").Replace('\\', '/');
        var name = DialogBuffer.Text(dlg.file);
        if (folder.Length > 0 || name.Length > 0)
            args.Add("--filename=" + (folder.Length == 0 ? name : folder.TrimEnd('/') + "/" + name));

        foreach (var (display, patterns) in DialogFilter.Parse(dlg.filter))
            args.Add("--file-filter=" + display + " | " + string.Join(' ', patterns));
        return args;
    }
}
