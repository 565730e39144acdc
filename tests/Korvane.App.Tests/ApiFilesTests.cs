/*
 * Checks the generated script API files against the repository and uses them to lint Lua content.
 * xUnit builds a new instance for each test, so the constructor has ApiFiles.Write fill a new
 * temporary folder before the test body runs, and Dispose removes it afterwards. One test compares
 * the api.md written there with the committed docs/api.md. The other two hand the folder to
 * luacheck through KORVANE_LUA_API and judge its exit code and output, so luacheck must be on the
 * PATH.
 */
using System.Diagnostics;
using Korvane.Configuration;

namespace Korvane.App.Tests;

/// <summary>The generated authoring files: the committed API reference is current, and the lint holds content to the API.</summary>
public sealed class ApiFilesTests : IDisposable
{
    private static readonly string Root = FindRoot();
    private readonly string _api = Path.Combine(Path.GetTempPath(), "korvane-api-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only the misspelling test creates this folder, which is why Dispose checks that each folder
    /// exists before deleting it.
    /// </summary>
    private readonly string _project = Path.Combine(Path.GetTempPath(), "korvane-lint-" + Guid.NewGuid().ToString("N"));

    public ApiFilesTests() => Assert.Equal(0, Korvane.ScriptApi.ApiFiles.Write(_api, TextWriter.Null));

    public void Dispose()
    {
        foreach (var dir in new[] { _api, _project })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void The_committed_reference_is_the_one_the_binding_table_makes()
    {
        var committed = File.ReadAllText(Path.Combine(Root, "docs", "api.md"));
        Assert.True(committed == File.ReadAllText(Path.Combine(_api, "api.md")),
            "docs/api.md is out of date with the binding table: run make pack and commit docs/api.md");
    }

    [Fact]
    public void The_sample_content_passes_the_lint()
    {
        var (code, output) = Lint(Root);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_lint_names_file_and_line_of_a_misspelled_host_call_an_unknown_global_and_a_read_only_write()
    {
        // The scratch project copies the repository's layout because Lint passes the relative
        // paths content/.luacheckrc and content/lua. The messages then start with content/lua/ as
        // well.
        var content = Path.Combine(_project, "content");
        Directory.CreateDirectory(Path.Combine(content, "lua", "View"));
        File.Copy(Path.Combine(Root, "content", ".luacheckrc"), Path.Combine(content, ".luacheckrc"));
        File.WriteAllText(Path.Combine(content, "lua", "View", "Broken.lua"), """
            Broken = {}
            function Broken.Show()
              Vasquill.Util.Log('fine')
              Vasquill.AppConst.SocketPort = 8611
              Vasquill.Util.Lgo('misspelled')
              Vasquill.Util.DataPath = '/tmp'
              return Undeclared.Value
            end
            """.Replace("\r", "", StringComparison.Ordinal));

        var (code, output) = Lint(_project);

        Assert.NotEqual(0, code);
        const string broken = "content/lua/View/Broken.lua";
        Assert.Contains(broken + ":5:3: accessing undefined field 'Util.Lgo' of global 'Vasquill'", output);
        Assert.Contains(broken + ":6:3: setting read-only field 'Util.DataPath' of global 'Vasquill'", output);
        Assert.Contains(broken + ":7:10: accessing undefined variable 'Undeclared'", output);
        Assert.DoesNotContain(":1:", output);   // the file's own global is the content's
        Assert.DoesNotContain(":4:", output);   // a writable static is assignable
    }

    // luacheck runs from the project root, as make lint does
    private (int Code, string Output) Lint(string project)
    {
        var start = new ProcessStartInfo("luacheck")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = project,
        };
        foreach (var a in new[] { "--no-color", "--config", "content/.luacheckrc", "content/lua" })
            start.ArgumentList.Add(a);
        start.Environment["KORVANE_LUA_API"] = _api;
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: luacheck would block on a full error pipe while
        // this side waits for its output to close.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder to the first folder that holds Korvane.sln.
        // GetDirectoryName gives null above the drive root, which ends the loop and leads to the
        // exception.
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Korvane.sln"))) return dir;
        throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
    }
}
