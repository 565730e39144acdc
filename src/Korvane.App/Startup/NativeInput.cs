using Korvane.Delivery;

namespace Korvane.App.Startup;

/// <summary>
/// The desktop stand-in for the platform's reports: when the app's standard input is a pipe, each line
/// "Object.operation text" is delivered as a native message, for example
/// "GameManager.onAndroidCallback token=abc" reaches the scripts' Game.onAndroidCallback("token=abc").
/// </summary>
internal static class NativeInput
{
    public static void StartIfPiped()
    {
        if (!Console.IsInputRedirected) return;
        var reader = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (Parse(line) is var (target, method, text)) NativeMessages.Send(target, method, text);
            }
            catch (IOException) { }
        }) { IsBackground = true, Name = "native input" };
        reader.Start();
    }

    /// <summary>The object, operation and text of one line; none when the line has no "Object.operation".</summary>
    internal static (string Target, string Method, string Text)? Parse(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var address = space < 0 ? line : line[..space];
        var dot = address.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == address.Length - 1) return null;
        return (address[..dot], address[(dot + 1)..], space < 0 ? "" : line[(space + 1)..]);
    }
}
