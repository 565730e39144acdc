/*
 * Builds the server's Debian package with the repository's script, unpacks it without installing
 * it and checks the result from outside. The single test hands control down a chain: the script
 * fills the temporary folder, dpkg-deb unpacks the files and the control data, systemd-analyze
 * reads the unit, and last the unpacked program is started. Later steps need the root folder that
 * the earlier ones filled, so their order matters. Run carries the external commands, and Dispose
 * removes the folder they shared.
 */
using System.Diagnostics;

namespace Korvane.GameServer.Tests;

/// <summary>The server's .deb as make dist builds it: what it installs where, its unit as systemd reads it, and
/// the packaged program serving.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-server-deb-").FullName;

    private static string Repository
    {
        get
        {
            // The test runs from a build folder somewhere below the solution, so the search climbs
            // parent by parent until Korvane.sln appears; the parent of the file system's root is
            // null, which ends the loop.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
            throw new InvalidOperationException("the repository is not above the test's folder");
        }
    }

    private static (int Code, string Output) Run(string program, IEnumerable<string> args, string? directory = null,
        IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (directory != null) info.WorkingDirectory = directory;
        foreach (var a in args) info.ArgumentList.Add(a);
        // These entries are added to the environment the child inherits, so PATH and the rest stay
        // as they are.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Both pipes are drained at once and before the wait. A child that fills a pipe nobody
        // reads blocks on its write and would not exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The limit is ten minutes, and the whole process tree is killed because a script's
        // children hold the same pipes open.
        if (!p.WaitForExit(600_000)) p.Kill(true);
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public async Task The_package_installs_the_program_its_unit_and_a_kept_configuration_and_the_unit_verifies()
    {
        var (code, output) = Run("bash", ["scripts/dist-server.sh"], Repository,
            new Dictionary<string, string> { ["KORVANE_DIST_OUT"] = _folder, ["KORVANE_DIST_REUSE"] = "1" });
        // The script's own output is the failure message, as an exit code alone would not tell
        // which build step failed.
        Assert.True(code == 0, output);
        var deb = Assert.Single(Directory.GetFiles(_folder, "korvane-server_*_amd64.deb"));

        var (_, control) = Run("dpkg-deb", ["-f", deb, "Package", "Depends"]);
        Assert.Contains("Package: korvane-server", control);
        Assert.Contains("adduser", control);
        var root = Path.Combine(_folder, "root");
        Assert.Equal(0, Run("dpkg-deb", ["-x", deb, root]).Code);
        var controlFolder = Path.Combine(_folder, "control");
        Assert.Equal(0, Run("dpkg-deb", ["-e", deb, controlFolder]).Code);
        // dpkg keeps an administrator's edits on upgrade only for files named in conffiles, so the
        // configuration must be the one entry there.
        Assert.Equal("/etc/korvane-server/korvane-server.conf", File.ReadAllText(Path.Combine(controlFolder, "conffiles")).Trim());
        foreach (var path in new[] { "opt/korvane-server/Korvane.GameServer", "lib/systemd/system/korvane-server.service",
                     "etc/korvane-server/korvane-server.conf", "usr/share/doc/korvane-server/deploy.md" })
            Assert.True(File.Exists(Path.Combine(root, path)), path);
        // This is mode 0640 compared exactly: a bit too many, such as reading by others, fails as
        // much as one too few.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead,
            File.GetUnixFileMode(Path.Combine(root, "etc/korvane-server/korvane-server.conf")));

        // systemd reads the unit as it would on an installed system: the machine's own units beside it
        CopyFolder("/usr/lib/systemd/system", Path.Combine(root, "usr/lib/systemd/system"));
        Directory.CreateDirectory(Path.Combine(root, "usr/bin"));
        // The link made next has a relative target, so bin/kill under the root leads to this copy
        // and not to the host's file.
        File.Copy("/usr/bin/kill", Path.Combine(root, "usr/bin/kill"));
        File.CreateSymbolicLink(Path.Combine(root, "bin"), "usr/bin");
        var (verified, said) = Run("systemd-analyze", ["verify", "--root=" + root, "/lib/systemd/system/korvane-server.service"]);
        // A warning fails the test even when the exit code is 0, because the output must be empty
        // too.
        Assert.True(verified == 0 && said.Trim().Length == 0, said);

        // the packaged, self-contained program serves
        var server = Process.Start(new ProcessStartInfo(Path.Combine(root, "opt/korvane-server/Korvane.GameServer"))
        {
            ArgumentList = { "--game-port", "0", "--game-db", Path.Combine(_folder, "games.db") },
            RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Matches(@"^\S+Z info game server listening on 127\.0\.0\.1:\d+$", line);
        }
        finally
        {
            // The wait after the kill makes sure the process is gone before Dispose deletes the
            // folder its database lies in.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(to, entry.Name);
            // Links are tested first, since a link to a folder is also a DirectoryInfo and would
            // be walked into. They are recreated with their target text unchanged.
            if (entry.LinkTarget is { } link) File.CreateSymbolicLink(target, link);
            else if (entry is DirectoryInfo) CopyFolder(entry.FullName, target);
            else File.Copy(entry.FullName, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
