/*
 * Starts the client with live reloading: SplitDevOptions takes out the arguments meant for this
 * tool, and the rest go to the app's own parser. Main then checks the folders and loads the keys
 * before anything runs, answering bad usage with exit code 2. The session is attached from inside
 * AppRunner.Run, through a callback that receives the engine, and the run's result becomes the
 * exit code.
 */
using System.Security.Cryptography;
using Korvane.App;
using Korvane.App.Startup;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Signing;

namespace Korvane.Dev;

/// <summary>
/// The client in development mode: the app's own command line plus "--watch DIR" (the content folder
/// its authors edit, "content" by default) and "--key FILE" (the private key that signs the packed
/// manifest, as make pack does; repeatable). Saved changes reach the running client; script errors also
/// show in the window.
/// </summary>
public static class Program
{
    public const string Usage = """
        Usage: Korvane.Dev [--watch DIR] [--key FILE]... [Korvane.App options]
          --watch DIR            the content folder to watch (default: content); the packaged folder is --content
          --key FILE             sign the repacked manifest with this private key (repeatable)
        """;

    public static int Main(string[] args)
    {
        var (watch, keyFiles, rest, error) = SplitDevOptions(args);
        // A split error skips the app's parser and travels on as appError with null options, so
        // both kinds of error end in the same usage branch below.
        var (options, appError) = error is null ? CommandLine.Parse(rest) : (null, error);
        if (options is { Help: true })
        {
            Console.WriteLine(Usage);
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options is null || options.ContentDir is null)
        {
            Console.Error.WriteLine(appError ?? "--content DIR (the packaged folder the client reads) is required");
            Console.Error.WriteLine(Usage);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!Directory.Exists(watch))
        {
            Console.Error.WriteLine(watch + ": no such content folder");
            return 2;
        }
        List<ECDsa> keys;
        try
        {
            // ToList makes every key load here, inside the try; a lazy query would throw its
            // PackException later, past this catch.
            keys = keyFiles.Select(SigningKeys.LoadPrivate).ToList();
        }
        catch (PackException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        DevSession? session = null;
        try
        {
            return AppRunner.Run(options, null, engine => session = DevSession.Attach(engine, watch, options.ContentDir, keys));
        }
        finally
        {
            // The session was given the keys, so it goes first. It is still null when Run ends
            // before calling back.
            session?.Dispose();
            foreach (var key in keys) key.Dispose();
        }
    }

    /// <summary>
    /// The last --watch wins, while keys add up in order. "--watch art --key k.pem --content out"
    /// gives the full path of art, [k.pem] and [--content, out].
    /// </summary>
    internal static (string Watch, List<string> Keys, List<string> Others, string? Error) SplitDevOptions(IReadOnlyList<string> args)
    {
        var watch = "content";
        var keys = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--watch" or "--key")
            {
                if (i + 1 >= args.Count) return (watch, keys, rest, args[i] + " needs a value");
                if (args[i] == "--watch") watch = args[++i];
                else keys.Add(args[++i]);
            }
            else if (args[i].StartsWith("--watch=", StringComparison.Ordinal)) watch = args[i]["--watch=".Length..];
            else if (args[i].StartsWith("--key=", StringComparison.Ordinal)) keys.Add(args[i]["--key=".Length..]);
            else rest.Add(args[i]);
        }
        return (Path.GetFullPath(watch), keys, rest, null);
    }
}
