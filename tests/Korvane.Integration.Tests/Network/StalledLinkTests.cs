using System.Net;
using System.Net.Sockets;
using Korvane.Integration.Tests.Support;
using Korvane.Wire;

namespace Korvane.Integration.Tests.Network;

/// <summary>
/// The client against a game server that goes quiet with the socket left open: once the server's PINGs
/// have shown how often it speaks, the silence counts as a lost link and the content dials again.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class StalledLinkTests : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Device _device = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public async ValueTask DisposeAsync()
    {
        _listener.Stop();
        _listener.Dispose();
        await _device.DisposeAsync();
    }

    [Fact]
    public async Task A_server_gone_quiet_is_a_lost_link_and_the_client_dials_again()
    {
        _listener.Start();
        await _device.StartServerAsync();
        _device.SetSetting("Korvane_GamePort", ((IPEndPoint)_listener.LocalEndpoint).Port);
        var quiet = Task.Run(async () =>
        {
            using var first = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
            var stream = first.GetStream();
            await stream.ReadExactlyAsync(new byte[13]).AsTask().WaitAsync(Patience);
            await stream.WriteAsync("ONSOCKETCONNECT"u8.ToArray());
            await stream.ReadExactlyAsync(new byte[38]).AsTask().WaitAsync(Patience);
            await stream.WriteAsync(Cmd.CreateCmd(true, "GOODLUCK"));
            for (int i = 0; i < 2; i++)
            {
                await Task.Delay(300);
                await stream.WriteAsync(Cmd.CreateCmd(true, "PING"));
            }
            // nothing more, the socket open, until the client comes back on a new connection
            using var again = await _listener.AcceptTcpClientAsync().WaitAsync(Patience);
        });

        using var launch = _device.Launch();
        Assert.True(launch.RunUntil(() => quiet.IsCompleted), "the client did not dial again");
        await quiet;
        Assert.Contains(launch.LogLines, l => l.StartsWith("Connection was closed by the server:>nothing received for ", StringComparison.Ordinal));
        Assert.True(launch.Logged("Network lost (103)"));
    }
}
