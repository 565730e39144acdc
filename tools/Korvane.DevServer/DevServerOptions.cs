/*
 * Turns the command line into settings for two independent servers. Parse offers each argument to
 * the game server's options first and handles what they leave in its own switch, filling both
 * settings objects as it goes. Only at the end does it publish the ones whose port option was
 * seen, so the order of options does not matter. Bad input ends in an ArgumentException.
 */
using System.Globalization;
using Korvane.GameServer;
using Korvane.DevServer.Update;

namespace Korvane.DevServer;

/// <summary>The command line: which servers to start and how.</summary>
public sealed class DevServerOptions
{
    /// <summary>The game server's settings, or null when it is not asked for.</summary>
    public GameServerOptions? Game { get; private set; }

    /// <summary>The update server's settings, or null when it is not asked for.</summary>
    public UpdateServerOptions? Update { get; private set; }

    /// <summary>--help was given: the usage is printed and nothing starts.</summary>
    public bool Help { get; private set; }

    public const string DefaultGameDb = "build/games.db";

    /// <summary>
    /// Parse does not read this text, so an option added to its switch needs its line here too.
    /// </summary>
    public const string Usage =
        "usage: Korvane.DevServer [game server options] [update server options]\n" +
        GameServerOptions.OptionsUsage + "\n" +
        "  --http-port N            start the update/download server on 127.0.0.1:N (0 = any free port)\n" +
        "  --content DIR            packed content folder it serves (default build/content)\n" +
        "  --platform NAME          platform folder the content is served as (default windows)\n" +
        "  --cdn                    cdn.txt answers \"cdnok\"\n" +
        "  --fail-file PATH N       the first N requests of that file fail\n" +
        "  --fail-manifest          every files.txt request fails\n" +
        "  --fail-version           every version query fails\n" +
        "  --slow MILLISECONDS      wait this long before each HTTP answer\n" +
        "  --help                   this text";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable text on a bad one.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        var game = new GameServerOptions { GameDb = DefaultGameDb };
        var update = new UpdateServerOptions();
        bool gameWanted = false;
        bool updateWanted = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i on to the value it returns, so afterwards args[i] is no longer the option's
            // name.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Kept before TakeOption, which gets i by reference and may move it past the option's
            // value.
            var option = args[i];
            if (game.TakeOption(args, ref i))
            {
                // the game server runs when it is given a port
                gameWanted |= option == "--game-port";
                continue;
            }
            switch (args[i])
            {
                case "--help" or "-h":
                    // Returns before the settings are published, so Game and Update stay null even
                    // if a port came earlier.
                    options.Help = true;
                    return options;
                case "--http-port":
                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // when it is read, before Value() moves i.
                    update.Port = ParseInt(args[i], Value(), 0, 65535);
                    updateWanted = true;
                    break;
                case "--content":
                    update.ContentDir = Value();
                    break;
                case "--platform":
                    update.Platform = Value();
                    break;
                case "--cdn":
                    update.CdnOk = true;
                    break;
                case "--fail-file":
                    // Two values in order, path then count. The name is spelled out for ParseInt
                    // because args[i] is the path by then.
                    update.FailFile = Value();
                    update.FailFileTimes = ParseInt("--fail-file", Value(), 0, 1000000);
                    break;
                case "--fail-manifest":
                    update.FailManifest = true;
                    break;
                case "--fail-version":
                    update.FailVersion = true;
                    break;
                case "--slow":
                    update.Delay = TimeSpan.FromMilliseconds(ParseInt(args[i], Value(), 0, 600000));
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // "--content out" without --http-port is accepted, but Update stays null.
        if (gameWanted) options.Game = game;
        if (updateWanted) options.Update = update;
        return options;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5" and " 80" are refused. For a port,
    /// "70000" parses but fails the range check, and a number too big for int fails in TryParse;
    /// all give the same message.
    /// </summary>
    private static int ParseInt(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{option} takes a number from {min} to {max}, not \"{text}\"");
}
