/*
 * Calls Program.RunAsync inside the test process with writers in place of the console, and checks
 * the exit code together with the text written. The token is never cancelled, so these command
 * lines must end by themselves: one that started a server would leave its test waiting.
 */
namespace Korvane.GameServer.Tests;

/// <summary>The game server's own command line.</summary>
public class ProgramTests
{
    [Fact]
    public async Task Help_lists_every_option_and_succeeds()
    {
        var output = new StringWriter();
        Assert.Equal(0, await Program.RunAsync(["--help"], output, TextWriter.Null, CancellationToken.None));
        // The space after the name makes sure the whole option is matched and not the beginning of
        // a longer one.
        foreach (var option in new[] { "--game-port", "--game-db", "--max-calls", "--max-connections", "--max-per-address", "--tls-cert", "--tls-key", "--help" })
            Assert.Contains(option + " ", output.ToString());
    }

    [Theory]
    [InlineData(2, "unknown option --what", "--game-port", "0", "--what")]
    [InlineData(2, "--game-port is needed", "--game-db", "x.db")]
    [InlineData(2, "--max-calls takes a number from 1 to 1000000", "--game-port", "0", "--max-calls", "0")]
    [InlineData(1, "--tls-cert and --tls-key go together", "--game-port", "0", "--tls-cert", "a.pem")]
    [InlineData(1, "game server cannot start", "--game-port", "0", "--tls-cert", "/no/such.crt", "--tls-key", "/no/such.key")]
    public async Task Bad_command_lines_fail_with_the_reason(int code, string reason, params string[] args)
    {
        var errors = new StringWriter();
        // Code 2 stands for a command line that cannot be read, such as --max-calls 0; code 1 for
        // options that read well but cannot be used, such as a certificate path that does not
        // exist.
        Assert.Equal(code, await Program.RunAsync(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains(reason, errors.ToString());
    }
}
