using Korvane.Integration.Tests.Support;
using ClientProcess = Korvane.Integration.Tests.Delivery.ClientProcess;

namespace Korvane.Integration.Tests;

/// <summary>
/// The client asked for its window where the display cannot be used: it says why and runs headless
/// (the window library would otherwise crash the process in its first drawing call).
/// </summary>
public sealed class WindowFallbackTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-nowindow-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("no server")]
    [InlineData("server refusing this client")]
    [InlineData("server with room for one more client")]
    public void Without_a_usable_display_the_client_says_why_and_runs_headless(string display)
    {
        // the last case lets the client's first connection in and refuses the window library's own
        var full = display == "server with room for one more client";
        using var server = display == "no server" ? null : new XServer(full ? 64 : null);
        if (full)
            for (var i = 0; i < 62; i++) server!.Hold();
        var name = server?.Display ?? ":" + XServer.FreeDisplayNumber();
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = name,
            // a client without the server's cookie, or with it
            ["XAUTHORITY"] = full ? server!.CookieFile : Path.Combine(_root, "no-cookie"),
            ["WAYLAND_DISPLAY"] = null,
        };
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        string[] args = ["--content", Path.Combine(_root, "content"), "--data", Path.Combine(_root, "data"),
            "--settings", Path.Combine(_root, "settings.json"), "--quit-after", "1"];

        using var client = new ClientProcess(args, environment, window: true);
        Assert.True(client.WaitForExit() == 0, client.Output);
        Assert.Contains(full ? "[error] the window library could not start"
            : "[error] display " + name + " cannot be opened: no X server answers there or it refuses this client", client.Output, StringComparison.Ordinal);
        Assert.Contains("[warning] No window could be opened: running headless", client.Output, StringComparison.Ordinal);
        Assert.Contains("[info] Korvane starting (headless)", client.Output, StringComparison.Ordinal);
        Assert.Contains("[info] Korvane quit after", client.Output, StringComparison.Ordinal);
    }
}
