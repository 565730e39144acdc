using Korvane.App;

namespace Korvane.Dev;

/// <summary>
/// The client in development mode: the app's own command line plus "--watch DIR" (the content folder
/// its authors edit, "content" by default). Saved changes reach the running client; script errors also
/// show in the window.
/// </summary>
public static class Program
{
    public const string Usage = """
        Usage: Korvane.Dev [--watch DIR] [Korvane.App options]
          --watch DIR            the content folder to watch (default: content); the packaged folder is --content
        """;

    public static int Main(string[] args)
    {
        var (watch, rest, error) = SplitWatch(args);
        var (options, appError) = error is null ? CommandLine.Parse(rest) : (null, error);
        if (options is null || options.ContentDir is null)
        {
            Console.Error.WriteLine(appError ?? "--content DIR (the packaged folder the client reads) is required");
            Console.Error.WriteLine(Usage);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!Directory.Exists(watch))
        {
            Console.Error.WriteLine(watch + ": no such content folder");
            return 2;
        }
        DevSession? session = null;
        try
        {
            return AppRunner.Run(options, null, engine => session = DevSession.Attach(engine, watch, options.ContentDir));
        }
        finally
        {
            session?.Dispose();
        }
    }

    internal static (string Watch, List<string> Others, string? Error) SplitWatch(IReadOnlyList<string> args)
    {
        var watch = "content";
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--watch")
            {
                if (i + 1 >= args.Count) return (watch, rest, "--watch needs a folder");
                watch = args[++i];
            }
            else if (args[i].StartsWith("--watch=", StringComparison.Ordinal)) watch = args[i]["--watch=".Length..];
            else rest.Add(args[i]);
        }
        return (Path.GetFullPath(watch), rest, null);
    }
}
