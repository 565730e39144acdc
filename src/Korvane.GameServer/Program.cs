using System.Runtime.InteropServices;

namespace Korvane.GameServer;

/// <summary>The game server on its own: <c>Korvane.GameServer --game-port N --game-db FILE ...</c>.</summary>
public static class Program
{
    public const string DefaultGameDb = "games.db";

    public const string Usage =
        "usage: Korvane.GameServer --game-port N [options]\n" +
        GameServerOptions.OptionsUsage + "\n" +
        "  --help                   this text";

    public static async Task<int> Main(string[] args)
    {
        // not disposed: a signal may still come while Main returns
        var stop = new CancellationTokenSource();
        using var interrupt = StopOn(PosixSignal.SIGINT, stop);
        using var terminate = StopOn(PosixSignal.SIGTERM, stop);
        // the usage text as it is; the running server's lines with their time and level (under systemd: the
        // level, in the journal's form)
        return await RunAsync(args, Console.Out, Console.Error, stop.Token,
            Logging.StampedWriter.ForService(Console.Out, "info"), Logging.StampedWriter.ForService(Console.Error, "error"));
    }

    /// <summary>The signal ends the run the way a stop asked for in code does: the games are stored, then the
    /// process exits, instead of the runtime's immediate exit.</summary>
    internal static PosixSignalRegistration StopOn(PosixSignal signal, CancellationTokenSource stop) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

    /// <summary>Runs the server the options describe until <paramref name="stop"/> fires; 2 for a bad command line.</summary>
    /// <param name="log">the running server's log, if not <paramref name="output"/>; <paramref name="logErrors"/> likewise</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop,
        TextWriter? log = null, TextWriter? logErrors = null)
    {
        var options = new GameServerOptions { GameDb = DefaultGameDb };
        bool port = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] is "--help" or "-h")
                {
                    output.WriteLine(Usage);
                    return 0;
                }
                port |= args[i] == "--game-port";
                if (!options.TakeOption(args, ref i)) throw new ArgumentException($"unknown option {args[i]}");
            }
            if (!port) throw new ArgumentException("--game-port is needed");
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        return await RunAsync(options, log ?? output, logErrors ?? errors, stop);
    }

    /// <summary>Starts a server with these settings and runs it until <paramref name="stop"/> fires.</summary>
    public static async Task<int> RunAsync(GameServerOptions options, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        GameService game;
        try
        {
            game = new GameService(options, output);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            errors.WriteLine($"game server cannot start: {e.Message}");
            return 1;
        }
        await using var _ = game;
        // SIGHUP reads the TLS certificate again
        using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, context =>
        {
            context.Cancel = true;
            game.ReloadCertificate();
        });
        try
        {
            game.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            errors.WriteLine($"game server cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }
        try
        {
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
            output.WriteLine("game server stopping");
        }
        return 0;
    }
}
