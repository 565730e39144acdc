using BenchmarkDotNet.Running;

namespace Korvane.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "reload") return Dev.ReloadLatency.Run(args[1..]).GetAwaiter().GetResult();
        // the game server's load is a plain timed run: BenchmarkDotNet's repetitions do not fit 500 sockets
        if (args.Length > 0 && args[0] == "scoregraph") return Content.ScoreGraphRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "idleclient") return Idle.IdleClient.Run(args[1..]);
        if (args.Length > 0 && args[0] == "windowpeer") return Window.PlainWindowPeer.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gameserver") return GameServer.GameServerLoad.Run(args[1..]).GetAwaiter().GetResult();
        // plain and verified delivery taken in turn, so a busy machine slows both alike
        if (args.Length > 0 && args[0] == "verification")
        {
            Delivery.VerificationComparison.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return 0;
        }
        // received frames end to end and the drain beside their peers, taken in turn
        if (args.Length > 0 && args[0] == "receive")
        {
            Network.ReceiveComparison.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return 0;
        }
        // the rules module's playout compiled, interpreted and in standalone luajit, taken in turn
        if (args.Length > 0 && args[0] == "playout")
            return Lua.PlayoutComparison.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
