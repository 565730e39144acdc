using Rl = Raylib_cs;

namespace Korvane.Bench.Window;

/// <summary>
/// The memory peer of the client's window: a .NET process that opens a plain raylib window of the same
/// size with the same flags and draws a few rectangles and a line of text each frame, or ("none") loads
/// nothing and opens nothing. It prints "ready" once it has drawn for a while and keeps running until
/// killed, so bench/window-memory.sh can read its memory the way it reads the client's.
/// </summary>
public static class PlainWindowPeer
{
    public static int Run(string[] args)
    {
        var size = args.Length > 0 ? args[0] : "1280x720";
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 1 && args[1] == "none")
        {
            Console.WriteLine("ready");
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HighDpiWindow);
        Rl.Raylib.InitWindow(w, h, "peer");
        Rl.Raylib.SetTargetFPS(30);
        for (var frame = 0; !Rl.Raylib.WindowShouldClose(); frame++)
        {
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(40, 44, 52, 255));
            for (var i = 0; i < 40; i++) Rl.Raylib.DrawRectangle(20 + i % 8 * 150, 20 + i / 8 * 120, 140, 110, new Rl.Color(200, 180 - i, 120 + i, 255));
            Rl.Raylib.DrawText("plain window " + frame, 20, h - 40, 20, Rl.Color.White);
            Rl.Raylib.EndDrawing();
            if (frame == 90) Console.WriteLine("ready");
        }
        Rl.Raylib.CloseWindow();
        return 0;
    }
}
