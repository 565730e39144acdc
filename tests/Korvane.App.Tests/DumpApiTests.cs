using System.Diagnostics;

namespace Korvane.App.Tests;

public sealed class DumpApiTests
{
    // The committed script surface. After a deliberate change to what scripts see, refresh it with
    // dotnet build/bin/Korvane.App/Debug/net10.0/Korvane.App.dll --dump-api > tests/Korvane.App.Tests/Snapshots/script-api.txt
    private static readonly string s_snapshot = Path.Combine(AppContext.BaseDirectory, "Snapshots", "script-api.txt");

    [Fact]
    public async Task Dump_api_prints_exactly_the_committed_surface_and_exits_zero()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--dump-api");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, await errors);

        var lines = Lines(output);
        var expected = Lines(await File.ReadAllTextAsync(s_snapshot));
        Assert.Equal(lines.Count, lines.Distinct().Count());
        // Name the first lines that differ, not just the counts, so a review sees what moved.
        var added = lines.Except(expected).Take(20).ToList();
        var removed = expected.Except(lines).Take(20).ToList();
        Assert.True(added.Count == 0 && removed.Count == 0,
            "the script surface changed\nadded:\n  " + string.Join("\n  ", added) + "\nremoved:\n  " + string.Join("\n  ", removed));
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Handler_and_callback_types_show_only_what_scripts_can_use_of_them()
    {
        var lines = Lines(File.ReadAllText(s_snapshot));
        // scripts call them (and combine them through their metamethods); the rest every delegate carries is not theirs
        Assert.Equal(["Invoke method"], lines.Where(l => l.StartsWith("Vasquill.EventTriggerListener.PointerEventDelegate.", StringComparison.Ordinal))
            .Select(l => l["Vasquill.EventTriggerListener.PointerEventDelegate.".Length..]));
        foreach (var internals in new[] { ".BeginInvoke method", ".EndInvoke method", ".GetObjectData method", ".DynamicInvoke method", ".GetInvocationList method" })
            Assert.DoesNotContain(lines, l => l.EndsWith(internals, StringComparison.Ordinal));
    }

    private static List<string> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
}
