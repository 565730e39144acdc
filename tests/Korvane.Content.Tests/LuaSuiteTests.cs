/*
 * Turns each Lua test file into one xUnit case per interpreter and runs every case in a process of
 * its own, so lua5.1 and luajit must both be on the PATH.
 */
using System.Diagnostics;
using Korvane.Content.Tests.Support;

namespace Korvane.Content.Tests;

/// <summary>The content's own Lua test files (content/tests/*Test.lua), under plain Lua 5.1 and under LuaJIT.</summary>
public sealed class LuaSuiteTests
{
    public static TheoryData<string, string> Suites()
    {
        var data = new TheoryData<string, string>();
        // Directory listings have no fixed order, so the files are sorted to keep the cases
        // stable.
        foreach (var file in Directory.GetFiles(ContentFolder.Tests, "*Test.lua").Order(StringComparer.Ordinal))
        {
            foreach (var interpreter in new[] { "lua5.1", "luajit" }) data.Add(interpreter, Path.GetFileName(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Suites))]
    public async Task Suite_passes(string interpreter, string file)
    {
        var start = new ProcessStartInfo(interpreter)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(ContentFolder.Tests, file));
        using var process = Process.Start(start)!;
        // Both pipes are read from before the wait; otherwise a talkative script could fill one
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        var output = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"{interpreter} {file} failed:\n{output}");
        // Exit code 0 alone would also accept a script that ended before printing its summary.
        Assert.Contains(" passed, 0 failed", output);
    }
}
