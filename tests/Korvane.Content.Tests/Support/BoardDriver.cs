/*
 * Keeps one Lua interpreter running and talks to it in turns, one command line and one reply line.
 * A command that answered with more lines would shift every later reply.
 */
namespace Korvane.Content.Tests.Support;

/// <summary>The rules module run by a Lua interpreter through content/tests/GoBoardDriver.lua.</summary>
public sealed class BoardDriver : IDisposable
{
    private readonly LineProcess _process;

    public BoardDriver(string interpreter) =>
        _process = new LineProcess(interpreter, Path.Combine(ContentFolder.Tests, "GoBoardDriver.lua"));

    public string Ask(string command)
    {
        _process.WriteLine(command);
        var reply = _process.ReadLine();
        // Only driver errors throw; a refused move comes back as an ordinary reply for the caller
        // to judge.
        if (reply.StartsWith("error", StringComparison.Ordinal))
            throw new InvalidOperationException($"driver: '{command}' -> {reply}");
        return reply;
    }

    public void Dispose() => _process.Dispose();
}
