/*
 * Exercises DeployTree.Write and DeployCommand.Run on a small hand-written packed folder on disk.
 * The constructor lays that folder out under a fresh temp root, and xUnit builds a new instance
 * for each test case, so a case can edit the folder without affecting another. Each test writes to
 * the deploy folder beside it, then checks the file tree, the nginx configuration text, a refusal
 * message or an exit code. Dispose removes the temp root afterwards.
 */
using Korvane.Pack.Deploy;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Tests;

public sealed class DeployTreeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-deploy-").FullName;

    private string Packed => Path.Combine(_root, "packed");
    private string Target => Path.Combine(_root, "deploy");

    public DeployTreeTests()
    {
        Write("packed/files.txt", "lua/Main.lua|aa\npackage.txt|bb\n");
        Write("packed/files.txt.sig", "signature");
        // The number ends up in result.Package without its line break, and joined to a platform
        // name in the version checks: "windows" and 7 give "windows7".
        Write("packed/package.txt", "7\n");
        Write("packed/lua/Main.lua", "print(1)\n");
        Write("packed/ui/ui", "PK");
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Forward slashes and ordinal order make the list the same on each operating system, so it can
    /// be compared with a literal array.
    /// </summary>
    private static string[] Tree(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_packed_file_lands_in_each_platform_folder_and_a_new_write_replaces_the_tree()
    {
        var options = new DeployOptions();
        options.Platforms.AddRange(["windows", "android"]);
        var result = DeployTree.Write(Packed, Target, options);

        Assert.Equal("7", result.Package);
        // Listed in the order Tree sorts by: "download/android" before "download/cdn.txt" before
        // "download/windows". A file added to the output must be inserted at its ordinal place.
        Assert.Equal(
            ["download/android/files.txt", "download/android/files.txt.sig", "download/android/lua/Main.lua", "download/android/package.txt", "download/android/ui/ui",
             "download/cdn.txt",
             "download/windows/files.txt", "download/windows/files.txt.sig", "download/windows/lua/Main.lua", "download/windows/package.txt", "download/windows/ui/ui",
             "update/index.html"],
            Tree(result.Www));
        Assert.Equal("cdnok", File.ReadAllText(Path.Combine(result.Www, "download", "cdn.txt")));
        // a static host without query logic answers every version query with an update
        Assert.Equal("1", File.ReadAllText(Path.Combine(result.Www, "update", "index.html")));
        var config = File.ReadAllText(result.NginxConfig);
        Assert.Contains("if ($arg_version = \"windows7\") { return 200 \"0\"; }", config, StringComparison.Ordinal);
        Assert.Contains("if ($arg_version = \"android7\") { return 200 \"0\"; }", config, StringComparison.Ordinal);
        Assert.Contains("root \"" + result.Www + "\";", config, StringComparison.Ordinal);
        Assert.Contains("listen 80;", config, StringComparison.Ordinal);

        // Removing one source file and raising the package number gives the second write something
        // stale to clear out: the old ui/ui and the android folder must both vanish.
        File.Delete(Path.Combine(Packed, "ui", "ui"));
        Write("packed/package.txt", "8\n");
        // No platform is named here, yet windows8 is expected below, so an empty list falls back
        // to windows without android.
        result = DeployTree.Write(Packed, Target, new DeployOptions { Root = "/srv/korvane/www", TlsCertificate = "/etc/k.pem", TlsKey = "/etc/k.key" });
        Assert.DoesNotContain("download/windows/ui/ui", Tree(result.Www));
        Assert.DoesNotContain("download/android/files.txt", Tree(result.Www));
        config = File.ReadAllText(result.NginxConfig);
        Assert.Contains("if ($arg_version = \"windows8\")", config, StringComparison.Ordinal);
        Assert.Contains("listen 443 ssl;", config, StringComparison.Ordinal);
        Assert.Contains("root \"/srv/korvane/www\";", config, StringComparison.Ordinal);
        // The sibling folders ending in .new and .old must not outlive a successful write.
        Assert.False(Directory.Exists(Target + ".new") || Directory.Exists(Target + ".old"));
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a change to otherwise default options, so a
    /// row fails for that one setting alone.
    /// </summary>
    public static TheoryData<string, Action<DeployOptions>> Refused => new()
    {
        { "platform folder \"Windows\"", o => o.Platforms.Add("Windows") },
        { "a certificate needs its key", o => o.TlsCertificate = "/etc/k.pem" },
        { "holds characters nginx would read as syntax", o => o.Root = "/srv/www; include /etc/passwd" },
        { "holds characters nginx would read as syntax", o => o.AccessLog = "/var/log/$host.log" },
        { "holds characters nginx would read as syntax", o => o.Listen = "80; location" },
        { "holds characters nginx would read as syntax", o => o.ServerName = "a{b" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Options_nginx_would_misread_are_refused_and_nothing_is_written(string message, Action<DeployOptions> configure)
    {
        var options = new DeployOptions();
        configure(options);
        var e = Assert.Throws<PackException>(() => DeployTree.Write(Packed, Target, options));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A tree left in the .new sibling would also count as written, so both places are checked.
        Assert.False(Directory.Exists(Target) || Directory.Exists(Target + ".new"));
    }

    [Fact]
    public void The_command_writes_the_tree_and_refuses_a_folder_that_is_not_packed()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, DeployCommand.Run([Packed, Target, "--listen", "127.0.0.1:8080", "--platform", "ios"], output, errors));
        Assert.Contains("deploy tree for package 7", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Target, "www", "download", "ios", "files.txt")));

        // The lua subfolder holds no files.txt, so it is refused with 1. An unknown option gives 2
        // instead, and so does not look like a failed deploy.
        Assert.Equal(1, DeployCommand.Run([Path.Combine(Packed, "lua"), Path.Combine(_root, "other")], output, errors));
        Assert.Contains("not a packed content folder", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, DeployCommand.Run([Packed, Target, "--bogus"], output, errors));
        // A target inside the packed folder is refused, even though the source itself is valid.
        Assert.Equal(1, DeployCommand.Run([Packed, Path.Combine(Packed, "deploy")], output, errors));
    }

    public void Dispose()
    {
        // An IOException, such as one from a file still in use, leaves the temp folder behind
        // instead of failing the test.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
