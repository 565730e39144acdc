using Korvane.GameServer.Logging;
using System.Runtime.InteropServices;
using Korvane.GameServer;
using Korvane.DevServer.Update;

namespace Korvane.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // not disposed: the exit handler may still fire after Main has returned
        var stop = new CancellationTokenSource();
        // SIGTERM as SIGINT: the servers stop and the games are stored before the process ends
        using var interrupt = GameServer.Program.StopOn(PosixSignal.SIGINT, stop);
        using var terminate = GameServer.Program.StopOn(PosixSignal.SIGTERM, stop);
        return await RunAsync(args, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>Starts the servers the options name and runs them until <paramref name="stop"/> fires.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        DevServerOptions options;
        try
        {
            options = DevServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(DevServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(DevServerOptions.Usage);
            return 0;
        }
        if (options.Game == null && options.Update == null)
        {
            errors.WriteLine(DevServerOptions.Usage);
            return 2;
        }

        // every line the servers log carries its time
        output = new StampedWriter(output);
        GameService? game;
        try
        {
            game = options.Game is null ? null : new GameService(options.Game, output);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            errors.WriteLine($"game server cannot start: {e.Message}");
            return 1;
        }
        await using var _ = game;
        // SIGHUP reads the game server's TLS certificate again
        using var hangup = game is null ? null : PosixSignalRegistration.Create(PosixSignal.SIGHUP, context =>
        {
            context.Cancel = true;
            game.ReloadCertificate();
        });
        try
        {
            game?.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            errors.WriteLine($"game server cannot listen on 127.0.0.1:{options.Game!.Port}: {e.Message}");
            return 1;
        }
        await using var update = options.Update is null ? null : new UpdateServer(options.Update, output);
        try
        {
            if (update is not null) await update.StartAsync();
        }
        catch (IOException e)
        {
            errors.WriteLine($"update server cannot listen on 127.0.0.1:{options.Update!.Port}: {e.Message}");
            return 1;
        }
        // the web host takes the stop signals for itself; its stopping ends the run too
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop, update?.Stopping ?? CancellationToken.None);
        try
        {
            await Task.Delay(Timeout.Infinite, stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // asked to stop
        }
        return 0;
    }
}
