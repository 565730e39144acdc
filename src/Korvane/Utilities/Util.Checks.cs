using Brenmark.Platform;
using Korvane.Configuration;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The folder of generated script-binding sources below the framework root.</summary>
    internal const string BindingSourceFolder = "Bindings/Generated";

    /// <summary>Nothing in this host's environment can be missing; start-up goes on.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>
    /// 0 outside the editor. In the editor: -1 when the packaged resources (with their "files.txt") are
    /// missing, -2 when the generated binding sources are missing, else 0.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        var resources = Application.DataPath + "/StreamingAssets";
        if (IsMissingOrEmpty(resources) || !File.Exists(Path.Combine(resources, "files.txt"))) return -1;
        if (IsMissingOrEmpty(HostPaths.FrameworkRoot + "/" + BindingSourceFolder)) return -2;
        return 0;
    }

    private static bool IsMissingOrEmpty(string folder) =>
        !Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any();
}
