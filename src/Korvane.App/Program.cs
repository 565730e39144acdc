using Brenmark;

namespace Korvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("Korvane starting");
        return WindowRun.Run(args);
    }
}
