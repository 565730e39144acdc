/*
 * Sends analytics events from Lua through Util.AnalyticsEvent and checks both the JSON lines
 * written to disk and the behaviour when writing fails. ScriptHost supplies the script state, the
 * root folder that receives analytics.jsonl and the captured log.
 */
using System.Text.Json;
using Brenmark.Logging;
using Korvane.Framework;
using Korvane.Tests.Script;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Utilities.Bridges;

public sealed class AnalyticsTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_from_scripts_become_json_lines_in_the_data_folder()
    {
        // The second event holds quotes, non-ASCII text and a line break. JSON escapes the break,
        // so each event still fills exactly one line of the file.
        _host.State.DoString("""Vasquill.Util.AnalyticsEvent('login') Vasquill.Util.AnalyticsEvent('对局 "开始"\n')""");

        var lines = File.ReadAllLines(Path.Combine(_host.Root, "analytics.jsonl"));
        Assert.Equal(["login", "对局 \"开始\"\n"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal(DateTimeKind.Utc,
            JsonDocument.Parse(l).RootElement.GetProperty("time").GetDateTime().ToUniversalTime().Kind));
    }

    [Fact]
    public void A_failing_sink_is_logged_and_the_script_goes_on()
    {
        // The path contains a NUL character, which .NET file calls reject, so the write fails. The
        // script must still reach its return, with the failure visible in the log alone.
        Util.Analytics = new JsonLinesAnalyticsSink(Path.Combine(_host.Root, "missing-file-as-folder", "\0bad"));
        var result = _host.State.DoString("Vasquill.Util.AnalyticsEvent('x') return 'after'");
        Assert.Equal("after", result[0]);
        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("AnalyticsEvent error:"));
    }
}
