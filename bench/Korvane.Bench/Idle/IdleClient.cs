using Brenmark.Logging;
using Brenmark.Loop;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Bench.Idle;

/// <summary>
/// The real client, run as the app runs it, brought to one screen and left there for bench/idle-cpu.sh to
/// measure: "login" (the sign-in screen, linked), "lobby" (signed in as NAME), "host" (NAME creates a
/// 9×9 game with a 30-minute clock and waits in it; prints "game ID") or "join ID" (NAME joins that game:
/// both sides then show their clocks ticking). Prints "ready" once there; runs until killed.
/// Usage: idleclient SCENE NAME [ID] -- client arguments
/// </summary>
public static class IdleClient
{
    public static int Run(string[] args)
    {
        var split = Array.IndexOf(args, "--");
        if (split < 1) return Usage();
        var scene = args[0];
        var name = split > 1 ? args[1] : "idle";
        var id = split > 2 ? args[2] : "";
        var (options, error) = Korvane.App.Startup.CommandLine.Parse(args[(split + 1)..]);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var driver = new Driver(scene, name, id);
        return AppRunner.Run(options, configure: e =>
        {
            Log.AddSink(driver.Log);
            e.AddStage(driver);
        });
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: idleclient login|lobby|host|join NAME [ID] -- client arguments");
        return 2;
    }

    private sealed class Driver(string scene, string name, string id) : IFrameStage
    {
        private int _step;
        private int _frames;

        public CaptureLogSink Log { get; } = new();
        public FrameStep Step => FrameStep.Layout;
        public int Order => 1000;

        public void Run(Brenmark.Loop.Engine engine)
        {
            if (_step < 0) return;
            _frames++;
            var lua = (Host.Of(engine).Managers.Find(ManagerName.Lua) as LuaManager)?.State;
            if (lua is null || !Log.Contains("LoginPanel shown")) return;
            switch (_step)
            {
                case 0:
                    if ((string?)lua.DoString("return Client.state")[0] != "linked") return;
                    if (scene == "login") { Ready(); return; }
                    lua.DoString($"LoginPanel.name.Text = '{name}'; LoginPanel.OnLogin()");
                    _step = 1;
                    return;
                case 1:
                    if (!Log.Contains("LobbyPanel shown")) return;
                    if (scene == "lobby") { Ready(); return; }
                    if (scene == "host") lua.DoString("Client.Send('CreateGame', 9, 7.5, 0, 1800, 30, 3, 1)");
                    else lua.DoString($"Client.Send('JoinGame', {int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)})");
                    _step = 2;
                    return;
                case 2:
                    if (scene == "host" && _frames % 10 == 0 && lua.DoString("return LobbyPanel.waiting")[0] is { } waiting)
                    {
                        Console.WriteLine("game " + Convert.ToInt32(waiting, System.Globalization.CultureInfo.InvariantCulture));
                        _step = 3;
                    }
                    else if (scene == "join") _step = 3;
                    return;
                case 3:
                    if (Log.Contains("GamePanel shown")) Ready();
                    return;
            }
        }

        private void Ready()
        {
            Console.WriteLine("ready");
            _step = -1;
        }
    }
}
