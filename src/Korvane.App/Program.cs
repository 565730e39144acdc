/*
 * Turns the command line into one of four outcomes and its exit code: an error, the usage text, an
 * API export, or the app itself. Help wins over --dump-api, which wins over --write-api; none of
 * these three reaches AppRunner.
 */
using Brenmark.Logging;
using Korvane.App.Startup;
using Korvane.ScriptApi;

namespace Korvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        // Options are null only together with an error text, so one bad argument ends here even
        // after --help.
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
            // The table is the whole output: the runtime's own log lines (skipped modules) stay out of it.
            Log.SetSinks();
            return ApiDump.Write(Console.Out, Console.Error);
        }
        if (options.WriteApiDir is { } folder)
        {
            Log.SetSinks();
            return ApiFiles.Write(folder, Console.Error);
        }
        return AppRunner.Run(options);
    }
}
