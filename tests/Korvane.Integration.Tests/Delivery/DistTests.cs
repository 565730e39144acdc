/*
 * Checks the packages that one run of dist.sh produced, by querying them with dpkg-deb, dpkg and
 * tar and by launching the client unpacked from either package. xUnit builds the DistBuild fixture
 * once and passes the same object to each test, so the tests share its Root folder, its content
 * and its two archives. They stay apart by working in subfolders of Root with names no other test
 * uses. Tests that need another packaging call dist.Script with reuse on, which relies on the
 * publish made in the fixture's constructor. The client run starts an update server and a game
 * server in the test process and points the client at them through files in its configuration
 * folder.
 */
using System.Text;
using Korvane.GameServer;
using Korvane.DevServer.Update;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>The packages `make dist` makes: their fields and files, and the client they hold run as a player would.</summary>
public sealed class DistTests(DistBuild dist) : IClassFixture<DistBuild>
{
    /// <summary>
    /// Splits on commas only, so an alternative such as "libgl1 | other" stays one entry and a
    /// plain field like Version gives an array of one. The exit code is dropped; Run joins errors
    /// to the output, so a failed query yields text that the callers' comparisons do not match.
    /// </summary>
    private static string[] Field(string deb, string name) => DistBuild.Run("dpkg-deb", ["--field", deb, name]).Output.Trim().Split(',', StringSplitOptions.TrimEntries);

    [Fact]
    public void The_deb_names_the_system_packages_and_holds_the_program_content_and_desktop_files()
    {
        var (code, info) = DistBuild.Run("dpkg-deb", ["--info", dist.Deb]);
        Assert.Equal(0, code);
        // The space in front matches the indent dpkg-deb gives control fields, and the newline
        // behind ends the value there, so 2.5.0-70 would not pass for 2.5.0-7.
        foreach (var line in new[] { "Package: korvane", "Version: " + DistBuild.Version, "Architecture: amd64", "Section: games" })
            Assert.Contains(" " + line + "\n", info, StringComparison.Ordinal);
        // The entries are compared whole, so the order inside an alternative counts and an added
        // version constraint would fail the test.
        var depends = Field(dist.Deb, "Depends");
        foreach (var needed in new[] { "libluajit-5.1-2 | liblua5.1-0", "lua-cjson", "lua-lpeg", "lua-socket", "fonts-wqy-microhei | fonts-noto-cjk", "libgl1", "libx11-6", "libasound2 | libasound2t64", "libicu72 | libicu76 | libicu74", "libssl3 | libssl3t64" })
            Assert.Contains(needed, depends);

        var (listed, contents) = DistBuild.Run("dpkg-deb", ["--contents", dist.Deb]);
        Assert.Equal(0, listed);
        // Maps each listed path to its mode string. An ordinary line ends with the path; a
        // symbolic link ends with "path -> target", so there the path is third from the end.
        // Splitting on spaces means this only works for paths without spaces.
        var entries = contents.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToDictionary(f => f.Length > 2 && f[^2] == "->" ? f[^3] : f[^1], f => f[0]);
        (string Path, string Mode)[] expected =
        [
            ("./opt/korvane/Korvane.App", "-rwxr-xr-x"),
            ("./opt/korvane/libcoreclr.so", "-rw-r--r--"),
            ("./opt/korvane/libraylib.so", "-rw-r--r--"),
            ("./etc/korvane/servers.conf", "-rw-r--r--"),
            ("./usr/bin/korvane", "-rwxr-xr-x"),
            ("./usr/share/applications/korvane.desktop", "-rw-r--r--"),
            ("./usr/share/icons/hicolor/scalable/apps/korvane.svg", "-rw-r--r--"),
        ];
        // For a missing path m is null, so the failure message ends after the path; for a wrong
        // mode it shows the mode found.
        foreach (var (path, mode) in expected)
            Assert.True(entries.TryGetValue(path, out var m) && m == mode, path + " " + m);
        // the whole packed content, as its manifest lists it, is the installation's packaged content
        foreach (var line in File.ReadAllLines(Path.Combine(dist.Content, "files.txt")))
            Assert.Contains("./opt/korvane/content/" + line.Split('|')[0], entries.Keys);
        Assert.Contains("./opt/korvane/content/files.txt", entries.Keys);
        Assert.DoesNotContain(entries.Keys, p => p.EndsWith(".pdb", StringComparison.Ordinal));

        // the installation's servers.conf is a conffile under /etc, found beside the program through a link
        Assert.StartsWith("l", entries["./opt/korvane/servers.conf"], StringComparison.Ordinal);
        // dpkg keeps an administrator's edits to files named in conffiles when it upgrades. The
        // list is compared as a whole, so a second conffile would fail too.
        var control = Path.Combine(dist.Root, "deb-control");
        Assert.Equal(0, DistBuild.Run("dpkg-deb", ["-e", dist.Deb, control]).Code);
        Assert.Equal(["/etc/korvane/servers.conf"], File.ReadAllLines(Path.Combine(control, "conffiles")));

        // Unpacking with -x installs nothing and runs no maintainer scripts, so the absolute paths
        // of the package end up below this folder.
        var unpacked = Path.Combine(dist.Root, "deb-fields");
        Assert.Equal(0, DistBuild.Run("dpkg-deb", ["-x", dist.Deb, unpacked]).Code);
        var desktop = File.ReadAllLines(Path.Combine(unpacked, "usr/share/applications/korvane.desktop"));
        Assert.Contains("Exec=korvane", desktop);
        Assert.Contains("Icon=korvane", desktop);
        // With exec the client replaces the shell and its exit code reaches the caller; the quoted
        // "$@" keeps arguments with spaces in one piece.
        Assert.Contains("exec /opt/korvane/Korvane.App \"$@\"", File.ReadAllText(Path.Combine(unpacked, "usr/bin/korvane")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_version_follows_the_content_and_a_version_that_is_no_package_version_stops_the_build()
    {
        // Only the package number differs from the fixture's content. With the publish reused, the
        // new number must still reach the field and both file names: 2.5.0 and 8 give 2.5.0-8.
        var next = DistBuild.Packed(Path.Combine(dist.Root, "content-8"), "2.5.0", "8");
        var output = Path.Combine(dist.Root, "out-8");
        var (code, log) = dist.Script(next, output, reuse: true);
        Assert.True(code == 0, log);
        var deb = Path.Combine(output, "korvane_2.5.0-8_amd64.deb");
        Assert.Equal(["2.5.0-8"], Field(deb, "Version"));
        Assert.True(File.Exists(Path.Combine(output, "korvane-2.5.0-8-linux-x64.tar.gz")));
        // dpkg orders it after the earlier package
        Assert.Equal(0, DistBuild.Run("dpkg", ["--compare-versions", "2.5.0-8", "gt", DistBuild.Version]).Code);

        // "v2 beta" starts with a letter and contains a space, which a Debian version cannot hold.
        var bad = DistBuild.Packed(Path.Combine(dist.Root, "content-bad"), "v2 beta", "9");
        (code, log) = dist.Script(bad, Path.Combine(dist.Root, "out-bad"), reuse: true);
        Assert.NotEqual(0, code);
        Assert.Contains("is not a package version", log, StringComparison.Ordinal);
        // The script may stop before or after creating its output folder, and GetFiles throws on a
        // missing one, so both cases count as empty.
        Assert.Empty(Directory.Exists(Path.Combine(dist.Root, "out-bad")) ? Directory.GetFiles(Path.Combine(dist.Root, "out-bad")) : []);
    }

    [Fact]
    public void The_shipped_servers_conf_trusts_the_release_key_and_content_it_did_not_sign_stops_the_build()
    {
        // The same public key the fixture wrote to release.pub as PEM, here as the base64 of its
        // DER bytes on a single line.
        var line = "TrustKey=p256:" + Convert.ToBase64String(DistBuild.ReleaseKey.ExportSubjectPublicKeyInfo());
        var id = Korvane.Delivery.ManifestSignature.KeyId(DistBuild.ReleaseKey);
        Assert.Contains("dist: the client trusts the release key " + id, dist.ScriptOutput, StringComparison.Ordinal);
        var unpacked = Path.Combine(dist.Root, "deb-conf");
        Assert.Equal(0, DistBuild.Run("dpkg-deb", ["-x", dist.Deb, unpacked]).Code);
        Assert.Contains(line, File.ReadAllLines(Path.Combine(unpacked, "etc", "korvane", "servers.conf")));
        var tarred = Path.Combine(dist.Root, "tar-conf");
        // tar -C needs an existing folder, whereas dpkg-deb -x creates its target.
        Directory.CreateDirectory(tarred);
        Assert.Equal(0, DistBuild.Run("tar", ["-xzf", dist.Tarball, "-C", tarred]).Code);
        Assert.Contains(line, File.ReadAllLines(Path.Combine(tarred, "korvane-" + DistBuild.Version, "servers.conf")));

        // The content is packed like the others except that the release key is not added to its
        // signers, so the signature is the only reason left for the script to refuse it.
        var unsigned = DistBuild.Packed(Path.Combine(dist.Root, "content-unsigned"), "2.5.0", "9", signed: false);
        var (code, log) = dist.Script(unsigned, Path.Combine(dist.Root, "out-unsigned"), reuse: true);
        Assert.NotEqual(0, code);
        Assert.Contains("is not signed by the release key " + id, log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("deb")]
    [InlineData("tarball")]
    public async Task The_unpacked_client_runs_without_the_sdk_reaches_the_game_server_and_keeps_its_files_in_the_user_folders(string kind)
    {
        var root = Path.Combine(dist.Root, "run-" + kind);
        var home = Path.Combine(root, "home");
        var path = Path.Combine(root, "bin");
        Directory.CreateDirectory(home);
        // a PATH with the few tools the launcher uses, and no dotnet
        Directory.CreateDirectory(path);
        foreach (var tool in new[] { "sh", "dirname", "readlink" }) File.CreateSymbolicLink(Path.Combine(path, tool), "/usr/bin/" + tool);
        string program;
        string dataFolder, configFolder;
        // The null entries mark variables the client must not inherit: DOTNET_ROOT could lead it
        // to an installed runtime, and SSL_CERT_FILE changes which authorities OpenSSL trusts.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = path, ["DOTNET_ROOT"] = null, ["SSL_CERT_FILE"] = null };
        // This must come before the tarball branch, which sets two XDG variables of its own; run
        // afterwards, the loop could overwrite them with null.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("XDG_", StringComparison.Ordinal)))
            environment[name] = null;
        if (kind == "deb")
        {
            Assert.Equal(0, DistBuild.Run("dpkg-deb", ["-x", dist.Deb, Path.Combine(root, "x")]).Code);
            // The program is started directly because the package's /usr/bin launcher executes the
            // absolute path /opt/korvane/Korvane.App, which is not installed here.
            program = Path.Combine(root, "x", "opt", "korvane", "Korvane.App");
            // the freedesktop defaults below the home folder
            dataFolder = Path.Combine(home, ".local", "share", "korvane");
            configFolder = Path.Combine(home, ".config", "korvane");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(root, "x"));
            Assert.Equal(0, DistBuild.Run("tar", ["-xzf", dist.Tarball, "-C", Path.Combine(root, "x")]).Code);
            // Here the launcher at the top of the archive is run, and the XDG variables set below
            // cover the case where the user folders are not the defaults.
            program = Path.Combine(root, "x", "korvane-" + DistBuild.Version, "korvane");
            environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data");
            environment["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg-config");
            dataFolder = Path.Combine(root, "xdg-data", "korvane");
            configFolder = Path.Combine(root, "xdg-config", "korvane");
        }
        var programFolder = Path.GetDirectoryName(Path.GetFullPath(program))!;
        // Taken after unpacking and before the first start, so a later difference comes from the
        // run.
        var before = Snapshot(programFolder);

        // Port 0 lets the system choose a free port, so the address and the game port are read
        // only after each server has started.
        await using var update = new UpdateServer(new UpdateServerOptions { Port = 0, ContentDir = dist.Content }, TextWriter.Null);
        await update.StartAsync();
        await using var game = new GameService(new GameServerOptions { Port = 0, Welcome = "欢迎 " + kind }, TextWriter.Null);
        game.Start();
        // the player's own files: the servers (over the installation's template) and the game server's port
        Directory.CreateDirectory(configFolder);
        File.WriteAllText(Path.Combine(configFolder, "servers.conf"),
            $"UpdateServerUrl={update.BaseUrl}update/\nWebUrl={update.BaseUrl}download/\nCdnServerUrl={update.BaseUrl}cdn/\n");
        File.WriteAllText(Path.Combine(configFolder, "settings.json"), $$"""{ "ints": { "Korvane_GamePort": {{game.Port}} }, "floats": {}, "strings": {} }""");

        using (var client = new ClientProcess([], environment, program))
        {
            // The text is set on the game server above, so the line shows that the client found
            // the port in settings.json and that non-ASCII text arrived intact.
            Assert.True(client.WaitFor("Network.OnWelcome 欢迎 " + kind), client.Output);
            Assert.Contains("Game.OnInitOK package 7", client.Output, StringComparison.Ordinal);
            Assert.Equal(0, client.Quit());
            Assert.Contains("Korvane quit after", client.Output, StringComparison.Ordinal);
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(dist.Content, "files.txt")), File.ReadAllBytes(Path.Combine(dataFolder, "files.txt")));
        // The test wrote this file without ExtractSuccess, so finding it shows that the client
        // saved its settings in the user's folder.
        Assert.Contains("ExtractSuccess", File.ReadAllText(Path.Combine(configFolder, "settings.json"), Encoding.UTF8), StringComparison.Ordinal);
        // nothing is written beside the program
        Assert.Equal(before, Snapshot(programFolder));
    }

    /// <summary>
    /// One line per entry, sorted so that enumeration order does not matter. A file carries its
    /// length and write time, so a rewrite with the same length still shows; a folder carries only
    /// its name.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + (File.Exists(p) ? new FileInfo(p).Length + " " + File.GetLastWriteTimeUtc(p).Ticks : "dir")).ToArray();
}
