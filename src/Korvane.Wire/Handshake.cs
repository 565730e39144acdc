namespace Korvane.Wire;

/// <summary>
/// The fixed words of a game link, for both ends. The client opens with <see cref="Greeting"/> (plain text,
/// no frame), the server answers <see cref="GreetingReply"/>, the client sends its login call with the single
/// value <see cref="LoginArgument"/>, and the server's <see cref="LoginDone"/> call opens the link for calls.
/// Either side may send <see cref="Ping"/>; the other answers it in kind.
/// </summary>
public static class Handshake
{
    public const string Greeting = "Normal-Socket";
    public const string GreetingReply = "ONSOCKETCONNECT";
    public const string LoginArgument = "CGONETCMD";
    public const string LoginDone = "GOODLUCK";
    public const string Ping = "PING";

    /// <summary>The names as UTF-8, for matching a call name in a frame without decoding it.</summary>
    public static ReadOnlySpan<byte> LoginDoneUtf8 => "GOODLUCK"u8;
    public static ReadOnlySpan<byte> PingUtf8 => "PING"u8;
}
