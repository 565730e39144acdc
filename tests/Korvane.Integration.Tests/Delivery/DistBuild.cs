using System.Diagnostics;
using Korvane.Integration.Tests.Support;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>
/// `make dist`'s script run once for the test class, on a copy of the sample content that says version
/// 2.5.0 and package 7; later packagings reuse its publish. Tools run here get an environment without
/// the test host's build variables.
/// </summary>
public sealed class DistBuild : IDisposable
{
    public const string Version = "2.5.0-7";

    public DistBuild()
    {
        Root = Directory.CreateTempSubdirectory("korvane-dist-").FullName;
        File.WriteAllText(ReleaseKeyFile, s_releaseKey.ExportSubjectPublicKeyInfoPem());
        Content = Packed(Path.Combine(Root, "content"), "2.5.0", "7");
        var (code, output) = Script(Content, Output, reuse: false);
        if (code != 0) throw new InvalidOperationException("dist.sh failed:\n" + output);
        ScriptOutput = output;
    }

    // the release key of these packages: the content is signed with it, and the client trusts it
    private static readonly System.Security.Cryptography.ECDsa s_releaseKey =
        System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public static System.Security.Cryptography.ECDsa ReleaseKey => s_releaseKey;

    public string ReleaseKeyFile => Path.Combine(Root, "release.pub");

    /// <summary>What the first packaging printed.</summary>
    public string ScriptOutput { get; } = "";

    public string Root { get; }
    public string Content { get; }
    public string Output => Path.Combine(Root, "out");
    public string Deb => Path.Combine(Output, $"korvane_{Version}_amd64.deb");
    public string Tarball => Path.Combine(Output, $"korvane-{Version}-linux-x64.tar.gz");

    /// <summary>A packed copy of the sample content with the given version and package number.</summary>
    public static string Packed(string folder, string version, string package, bool signed = true)
    {
        var tree = new ServerTree(PackedContent.CopyTo(folder));
        if (signed) tree.SignedBy.Add(s_releaseKey);
        tree.Put("version.txt", version + "\n");
        tree.SetPackage(package);
        return folder;
    }

    public (int Code, string Output) Script(string content, string output, bool reuse) =>
        Run("bash", [Path.Combine(RepoPaths.Root, "scripts", "dist.sh")], new Dictionary<string, string?>
        {
            ["KORVANE_DIST_CONTENT"] = content,
            ["KORVANE_DIST_OUT"] = output,
            ["KORVANE_DIST_REUSE"] = reuse ? "1" : "0",
            ["KORVANE_RELEASE_KEY"] = ReleaseKeyFile,
        });

    /// <summary>Runs a tool to its end; its exit code and its output and errors together.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
