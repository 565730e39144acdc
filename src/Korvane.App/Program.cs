using Brenmark;

namespace Korvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.DumpApi)
        {
            // The script binding table comes with the script runtime; say so rather than print nothing.
            Log.Error("--dump-api: the script binding is not part of this build yet");
            return 1;
        }
        return AppRunner.Run(options);
    }
}
