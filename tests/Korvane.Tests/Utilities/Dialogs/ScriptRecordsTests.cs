/*
 * Drives the record and bridge members through Lua scripts in a ScriptHost, so the script-side
 * binding is tested along with the C# code behind it. The first test asks Lua for the type of each
 * name. The second swaps the static Util.DialogRunner between calls, since the file members take
 * their answer from whatever runner is set at that moment.
 */
using Korvane.Utilities;
using Korvane.Utilities.Dialogs;
using Korvane.Tests.Script;

namespace Korvane.Tests.Utilities.Dialogs;

/// <summary>The record and bridge members as the scripts reach them.</summary>
public sealed class ScriptRecordsTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void Scripts_see_every_record_and_bridge_member()
    {
        // The script returns the names that are not functions, joined by commas, so a failure
        // shows exactly which members are absent.
        var missing = _host.State.DoString("""
            local names = { 'SysOpenFileDialog', 'OnLoadFile', 'SaveXml', 'OnSaveFileSGF', 'OnSaveFile', 'ConvertXmlToString',
              'GetIpv6', 'Tofun', 'getToken', 'ConfirmPrivacy', 'Pay', 'WxPay', 'ShareTextAndUrlImage', 'ShareTextAndImage',
              'ShareUrl', 'GetResolution', 'LogNamePw', 'GetNamePw', 'PlayerPrefSet', 'PlayerPrefGet', 'AnalyticsEvent' }
            local missing = {}
            for _, n in ipairs(names) do
              if type(Vasquill.Util[n]) ~= 'function' then missing[#missing + 1] = n end
            end
            return table.concat(missing, ',')
            """)[0];
        Assert.Equal("", missing);
    }

    [Fact]
    public void A_script_saves_its_record_bytes_unchanged_and_sees_failures_as_errors()
    {
        var target = Path.Combine(_host.Root, "game.sgf");
        Util.DialogRunner = new RecordingDialog(target);
        // A raw C# string leaves the backslashes alone, so it is Lua that turns \0\255\254 into
        // the bytes 0, 255 and 254.
        var results = _host.State.DoString("""
            local path = Vasquill.Util.OnSaveFileSGF('game.sgf', '(;GM[1]\r\nC[\0\255\254])')
            local doc = System.Xml.XmlDocument.New()
            doc:LoadXml('<a><b/></a>')
            return path, Vasquill.Util.ConvertXmlToString(doc)
            """);
        Assert.Equal(target, results[0]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<a>\n  <b />\n</a>", ((string)results[1]!).ReplaceLineEndings("\n"));
        // Re-encoding the record as UTF-8 text would turn the single byte 0xFF into two, so this
        // comparison fails on any such step.
        Assert.Equal([.. "(;GM[1]\r\nC["u8, 0, 0xFF, 0xFE, (byte)']', (byte)')'], File.ReadAllBytes(target));

        Util.DialogRunner = new NoDialogRunner("no dialog program");
        // pcall turns the raised error into false plus its message. OnLoadFile runs outside pcall,
        // so it has to answer with empty text rather than raise.
        var failure = _host.State.DoString("""
            local ok, err = pcall(Vasquill.Util.OnSaveFileSGF, 'game.sgf', 'x')
            return ok, tostring(err), Vasquill.Util.OnLoadFile('', 'Open', '')
            """);
        Assert.Equal(false, failure[0]);
        Assert.Contains("No file dialog here: no dialog program", (string)failure[1]!);
        Assert.Equal("", failure[2]);
    }
}
