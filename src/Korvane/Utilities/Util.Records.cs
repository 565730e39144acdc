using System.Collections;
using System.Text;
using System.Xml;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Platform;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Utilities.Dialogs;

namespace Korvane.Utilities;

public static partial class Util
{
    private const string RecordFilter = "棋谱文件\0*.sgf";
    private const string RecordTitle = "棋谱保存";

    private static readonly IFileDialogRunner s_noDialogs = new NoDialogRunner("no file dialog was installed for this platform");

    /// <summary>The file dialogs: the app installs its platform's at start, a test its own.</summary>
    [ScriptHidden]
    public static IFileDialogRunner? DialogRunner
    {
        get => Device.DialogRunner;
        set => Device.DialogRunner = value;
    }

    private static IFileDialogRunner Dialogs => DialogRunner ?? s_noDialogs;

    /// <summary>Asks where to save a game record and writes its bytes there unchanged; the path, or "" when cancelled.</summary>
    public static string OnSaveFileSGF(string defname, byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var path = OnSaveFile(defname, RecordFilter, RecordTitle);
        if (path.Length > 0) WriteWhole(path, v);
        return path;
    }

    /// <summary>Asks for a file name to save under; the chosen path, or "" when cancelled. Writes nothing.</summary>
    public static string OnSaveFile(string defname, string filter, string title)
    {
        var dlg = DialogRecord.Build<SaveFileDlg>(filter, title, "", defname, Application.DataPath);
        return ModalDialog.Show(Dialogs, dlg) ? DialogBuffer.Text(dlg.file) : "";
    }

    /// <summary>Asks for a file to open; the chosen path, or "" when cancelled or when no dialog can be shown. Reads nothing.</summary>
    public static string OnLoadFile(string filter, string title, string defext)
    {
        try
        {
            var dlg = DialogRecord.Build<OpenFileDlg>(filter, title, defext, "", Application.DataPath);
            return ModalDialog.Show(Dialogs, dlg) ? DialogBuffer.Text(dlg.file) : "";
        }
        catch (Exception e)
        {
            Brenmark.Logging.Log.Warning("OnLoadFile: " + e.Message);
            return "";
        }
    }

    /// <summary>Kept for the scripts that call it: always a new, empty list.</summary>
    [ScriptOnly]
    public static ArrayList SysOpenFileDialog(string filter, string title, string defext, bool bl) => [];

    /// <summary>Creates or replaces the file with exactly these bytes (any bytes, not only XML).</summary>
    public static void SaveXml(string filepath, byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        WriteWhole(filepath, v);
    }

    /// <summary>The document as UTF-8 text, indented two spaces per level.</summary>
    public static string ConvertXmlToString(XmlDocument xmlDoc)
    {
        ArgumentNullException.ThrowIfNull(xmlDoc);
        using var stream = new MemoryStream();
        using var writer = new XmlTextWriter(stream, Encoding.UTF8) { Formatting = Formatting.Indented };
        xmlDoc.Save(writer);
        writer.Flush();
        stream.Position = 0;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }
}
