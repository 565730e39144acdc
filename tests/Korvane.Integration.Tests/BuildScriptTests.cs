using System.Diagnostics;

namespace Korvane.Integration.Tests;

/// <summary>The Makefile's packing step and scripts/deps.sh, run in a scratch copy with stand-in programs.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BuildScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Repository()
    {
        // Climbs from the folder of the test binaries until one holds Korvane.sln; past the file
        // system root, dir is null and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static (int Code, string Output) Run(string workDir, string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // These are set over the inherited environment, so variables not named here keep their
        // values.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could deadlock once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the script did not finish");
        // All of standard output comes first, then all of standard error, so the order between the
        // two is lost.
        return (p.ExitCode, output + err.Result);
    }

    private void StandIn(string name, string body)
    {
        var path = Path.Combine(_dir, "bin", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        // Without the execute bit the shell could not run the script as a command.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Each row supplies one of the two folders and leaves out the other, so the message must name
    /// the one that is missing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "the content folder content/ is missing or empty")]
    [InlineData(true, false, "the content packer tools/Korvane.Pack is missing")]
    public void Pack_fails_with_a_message_when_the_content_or_the_packer_is_missing(bool content, bool packer, string message)
    {
        File.Copy(Path.Combine(Repository(), "Makefile"), Path.Combine(_dir, "Makefile"));
        if (content) File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "content")).FullName, "package.txt"), "1\n");
        if (packer) File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "tools", "Korvane.Pack")).FullName, "Program.cs"), "");

        // A variable given on make's command line overrides the Makefile's own, so any use of
        // DOTNET runs the command false, which does nothing but fail.
        var (code, output) = Run(_dir, "make", ["pack", "DOTNET=false"]);

        Assert.NotEqual(0, code);
        Assert.Contains(message, output);
        Assert.False(File.Exists(Path.Combine(_dir, "build", "content", "files.txt")));
    }

    [Fact]
    public void Deps_waits_while_another_package_manager_holds_the_lock()
    {
        File.Copy(Path.Combine(Repository(), "scripts", "deps.sh"), Path.Combine(_dir, "deps.sh"));
        StandIn("dpkg-query", "exit 1"); // nothing is installed
        StandIn("sudo", "exec \"$@\"");
        // the lock is held for the first two tries, as by a second make started at the same moment
        StandIn("apt-get", $"""
            n=$(cat '{_dir}/tries' 2>/dev/null || echo 0); echo $((n + 1)) > '{_dir}/tries'
            echo "$@" >> '{_dir}/calls'
            if [ "$n" -lt 2 ]; then echo "E: Could not get lock /var/lib/apt/lists/lock. It is held by process 4242 (apt-get)" >&2; exit 100; fi
            """);
        var env = new Dictionary<string, string>
        {
            ["PATH"] = Path.Combine(_dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["KORVANE_APT_LOCK_WAIT"] = "10",
            ["KORVANE_APT_LOCK_POLL"] = "1",
        };

        var (code, output) = Run(_dir, "bash", ["deps.sh"], env);

        Assert.True(code == 0, output);
        Assert.Contains("deps: another package manager holds the apt lock; waiting up to 10s", output);
        var calls = File.ReadAllLines(Path.Combine(_dir, "calls"));
        // The counter reads 0 and 1 for the refused updates, then 2 for the update that succeeds
        // and 3 for the install.
        Assert.Equal(4, calls.Length); // update twice refused, then update and install
        Assert.All(calls, c => Assert.Contains("DPkg::Lock::Timeout=10", c));
        // The added spaces let install match as a whole word even at either end of the line.
        Assert.Contains(" install ", " " + calls[^1] + " ");

        // a lock that stays held ends the run with a message
        File.WriteAllText(Path.Combine(_dir, "tries"), "-100");
        env["KORVANE_APT_LOCK_WAIT"] = "2";
        var (held, heldOutput) = Run(_dir, "bash", ["deps.sh"], env);
        Assert.NotEqual(0, held);
        Assert.Contains("deps: the package lock is still held after 2s", heldOutput);
    }
}
