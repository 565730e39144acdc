using Korvane.Wire;

namespace Korvane.GameServer;

/// <summary>
/// The demonstration calls the sample content uses, once the login is done:
/// "Echo" (any values) is answered with "OnEcho" carrying the same values;
/// "GetServerTime" (no values) is answered with "OnServerTime": the UTC time as ISO-8601 text
/// and the Unix time in milliseconds as a double.
/// </summary>
internal static class GameCalls
{
    /// <summary>The greeting the server may send right after the login.</summary>
    public const string WelcomeCall = "OnWelcome";

    public const string Echo = "Echo";
    public const string EchoReply = "OnEcho";
    public const string ServerTime = "GetServerTime";
    public const string ServerTimeReply = "OnServerTime";

    /// <summary>The reply frame for a call, or null when the call is not one of ours.</summary>
    public static byte[]? Answer(string name, IReadOnlyList<object?> args, DateTimeOffset now) => name switch
    {
        Echo => Cmd.CreateCmd(false, [EchoReply, .. args.Select(Reencodable)]),
        ServerTime => Cmd.CreateCmd(false, ServerTimeReply, now.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"), (double)now.ToUnixTimeMilliseconds()),
        _ => null,
    };

    /// <summary>Decoded lists come back as lists of values, which the encoder takes as they are;
    /// a list whose content could not be decoded is sent back empty.</summary>
    private static object? Reencodable(object? value) => value switch
    {
        List<object?> list => list.Select(Reencodable).ToList(),
        null => new List<object>(),
        _ => value,
    };
}
