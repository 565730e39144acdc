/*
 * Turns the command line into settings for a game server, an update server, both or neither. Parse
 * fills two settings objects side by side while it walks the arguments once, and publishes each
 * only if its port option was given. Every value is read through the local Value function, which
 * moves the loop's index on, and numbers go through ParseInt for their range. A repeated option
 * overwrites the earlier value, and the first bad argument ends parsing with an ArgumentException.
 */
using System.Globalization;
using Korvane.DevServer.Game;
using Korvane.DevServer.Update;

namespace Korvane.DevServer;

/// <summary>The command line: which servers to start and how.</summary>
public sealed class DevServerOptions
{
    /// <summary>The game server's settings, or null when it is not asked for.</summary>
    public GameServerOptions? Game { get; private set; }

    /// <summary>The update server's settings, or null when it is not asked for.</summary>
    public UpdateServerOptions? Update { get; private set; }

    public const string DefaultGameDb = "build/games.db";

    /// <summary>
    /// The defaults shown are typed by hand except the welcome text, so a change to DefaultGameDb
    /// has to be repeated here.
    /// </summary>
    public const string Usage =
        "usage: Korvane.DevServer [--game-port N] [--game-hex] [--ping-interval SECONDS]\n" +
        "  --game-port N            start the game server on 127.0.0.1:N (0 = any free port)\n" +
        "  --welcome TEXT           the text of OnWelcome, the first call after the login (default \"" + GameServerOptions.DefaultWelcome + "\")\n" +
        "  --game-hex               log each game connection's traffic as hex\n" +
        "  --ping-interval SECONDS  time between PING calls (default 10)\n" +
        "  --game-db FILE           SQLite file of accounts and games (default build/games.db)\n" +
        "  --seat-seconds N         how long a player who dropped keeps the seat (default 60)\n" +
        "  --bot PATH               the GTP engine of the computer opponent (default gnugo on PATH or in /usr/games)\n" +
        "  --bot-seconds N          the engine's time for one move (default 10)\n" +
        "  --http-port N            start the update/download server on 127.0.0.1:N (0 = any free port)\n" +
        "  --content DIR            packed content folder it serves (default build/content)\n" +
        "  --platform NAME          platform folder the content is served as (default windows)\n" +
        "  --cdn                    cdn.txt answers \"cdnok\"\n" +
        "  --fail-file PATH N       the first N requests of that file fail\n" +
        "  --fail-manifest          every files.txt request fails\n" +
        "  --fail-version           every version query fails\n" +
        "  --slow MILLISECONDS      wait this long before each HTTP answer";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable text on a bad one.</summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        // Options such as "--seat-seconds" are checked and stored even without "--game-port", but
        // then the whole object is dropped at the end.
        var game = new GameServerOptions { GameDb = DefaultGameDb };
        var update = new UpdateServerOptions();
        bool gameWanted = false;
        bool updateWanted = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop's own step goes on to the next option. When
            // nothing follows, i stays put and the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--game-port":
                    // Arguments are evaluated left to right, so args[i] is still the option's name
                    // when Value moves i. For "--game-port 7000" ParseInt gets "--game-port" and
                    // "7000".
                    game.Port = ParseInt(args[i], Value(), 0, 65535);
                    gameWanted = true;
                    break;
                case "--welcome":
                    game.Welcome = Value();
                    break;
                case "--game-hex":
                    game.HexTrace = true;
                    break;
                case "--ping-interval":
                    game.PingInterval = TimeSpan.FromSeconds(ParseInt(args[i], Value(), 1, 3600));
                    break;
                case "--game-db":
                    game.GameDb = Value();
                    break;
                case "--seat-seconds":
                    game.SeatSeconds = ParseInt(args[i], Value(), 1, 86400);
                    break;
                case "--bot":
                    game.BotPath = Value();
                    // Only a path given here is checked; the default engine is not looked for
                    // while parsing.
                    if (!File.Exists(game.BotPath)) throw new ArgumentException($"--bot: no file \"{game.BotPath}\"");
                    break;
                case "--bot-seconds":
                    game.BotSeconds = ParseInt(args[i], Value(), 1, 3600);
                    break;
                case "--http-port":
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
                    update.FailFile = Value();
                    // The name is written out because i already stands on the path after the first
                    // Value call. "--fail-file a.txt 2" moves i from 0 to 1 and then to 2.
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
                    // Also reached by the "--name=value" form, which is not split here.
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Left null when no port was given, which tells the caller not to start that server.
        if (gameWanted) options.Game = game;
        if (updateWanted) options.Update = update;
        return options;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does a number too large
    /// for an int. All of them get the same message as a value out of range.
    /// </summary>
    private static int ParseInt(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{option} takes a number from {min} to {max}, not \"{text}\"");
}
