/*
 * Starts the client as a child process in test mode and judges each run by its exit code and
 * console text. InitializeAsync has to come first, because RunTests builds the client's update,
 * download and cdn addresses from the running server's BaseUrl. RunTests then hands the client the
 * packed content, a data folder under _root and one folder of Lua tests, and returns the exit code
 * with standard output followed by standard error. DisposeAsync stops the server before it deletes
 * what the runs wrote.
 */
using System.Diagnostics;
using Korvane.DevServer.Update;
using Korvane.Integration.Tests.Support;

namespace Korvane.Integration.Tests.Testing;

/// <summary>
/// The client run as authors run it with --test: a real process against the development update server,
/// the sample content, and Lua test files that drive a small panel through the automation helpers.
/// </summary>
public sealed class ContentTestRunnerTests : IAsyncLifetime
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Testing", "Fixtures");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korvane-testrun-" + Guid.NewGuid().ToString("N"));
    private UpdateServer? _server;

    public async Task InitializeAsync()
    {
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = PackedContent.Folder }, TextWriter.Null);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        // Nothing in this class creates the folder, only a client run can, and Directory.Delete
        // throws when the path is missing.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public async Task Reports_each_case_and_the_summary_and_fails_the_run_when_any_case_fails()
    {
        var (code, output) = await RunTests("mixed");

        // The output is passed as the message so that a wrong exit code shows what the other
        // process printed.
        Assert.True(code == 1, output);
        // The five "ok" lines below make the 5. The 4 are the failing case, the erroring case, the
        // wait that times out, and syntax_test.lua, where the file itself counts as one failure.
        Assert.Contains("5 passed, 4 failed", output);
        const string mixed = "mixed";
        foreach (var line in new[]
        {
            "ok - a passing case",
            $"FAIL - a failing case: {mixed}/outcomes_test.lua:7: colour: expected \"黑\", actual \"白\"",
            $"ERROR - an erroring case ({mixed}/outcomes_test.lua:10): {mixed}/outcomes_test.lua:12: attempt to index local 'missing' (a nil value)",
            $"ERROR - {mixed}/syntax_test.lua: ",
            // the automation helpers against the panel the test builds
            "ok - the panel is found by path and by name",
            "ok - a click reaches the button once",
            "ok - typing fills the field and text reads back",
            "ok - a board intersection is clicked where the board maps it",
            $"FAIL - waiting for what never comes fails with the time limit: {mixed}/panel_test.lua:",
            "timed out after 0.2 s waiting for nothing",
        })
            Assert.Contains(line, output);
    }

    [Fact]
    public async Task A_run_whose_cases_all_pass_exits_zero()
    {
        var (code, output) = await RunTests("passing");

        Assert.True(code == 0, output);
        Assert.Contains("ok - the content has started", output);
        Assert.Contains("1 passed, 0 failed", output);
    }

    [Fact]
    public async Task The_contents_own_client_tests_pass()
    {
        // This path is absolute, so Path.Combine with Fixtures in RunTests yields it unchanged,
        // while a bare name such as "mixed" becomes a folder under Fixtures.
        var (code, output) = await RunTests(Path.Combine(PackedContent.RepositoryContent, "tests", "client"));

        Assert.True(code == 0, output);
        Assert.Matches(@"\d+ passed, 0 failed", output);
    }

    private async Task<(int Code, string Output)> RunTests(string fixture)
    {
        // The last path part names the data folder: "mixed" gives _root/mixed, and the content's
        // own tests give _root/client.
        var data = Path.Combine(_root, Path.GetFileName(fixture));
        // from the fixtures' folder, so the report names the files as "mixed/outcomes_test.lua"
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Fixtures,
        };
        foreach (var a in new[]
        {
            typeof(Korvane.App.Program).Assembly.Location, "--headless", "--content", PackedContent.Folder, "--data", data,
            "--settings", Path.Combine(data, "settings.json"), "--update-url", _server!.BaseUrl + "update/",
            "--web-url", _server.BaseUrl + "download/", "--cdn-url", _server.BaseUrl + "cdn/", "--test", Path.Combine(Fixtures, fixture),
        })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time: with standard error left unread, a client that
        // filled its buffer would block and standard output would never end.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, output + await errors);
    }
}
