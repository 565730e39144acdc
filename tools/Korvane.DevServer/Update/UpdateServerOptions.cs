namespace Korvane.DevServer.Update;

/// <summary>How the update server answers, including the failures it can stage for tests and demonstrations.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The HTTP port on 127.0.0.1 (0 = any free port).</summary>
    public int Port { get; set; } = 8610;

    /// <summary>The packed content folder, served under every base as its platform folder.</summary>
    public string ContentDir { get; set; } = "build/content";

    /// <summary>The platform folder the packed tree is served as.</summary>
    public string Platform { get; set; } = "windows";

    /// <summary>Whether "cdn.txt" answers "cdnok" (downloads then go through the cdn/ base).</summary>
    public bool CdnOk { get; set; }

    /// <summary>A file (path inside the tree) whose first <see cref="FailFileTimes"/> requests fail.</summary>
    public string? FailFile { get; set; }

    public int FailFileTimes { get; set; }

    /// <summary>Every manifest request fails.</summary>
    public bool FailManifest { get; set; }

    /// <summary>Every version query fails.</summary>
    public bool FailVersion { get; set; }

    /// <summary>Each answer waits this long first.</summary>
    public TimeSpan Delay { get; set; }
}
