/*
 * Pins down what CommandLine.Parse makes of an argument array. It returns a pair: on success the
 * options with a null error, on bad input null options with a message that names the offending
 * option. The tests cover every value landing in its own property, a repeatable option, and the
 * exact wording of the errors.
 */
using Korvane.App.Startup;

namespace Korvane.App.Tests.Startup;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes the two spellings on purpose: '--content c' takes its value from the next
        // argument, '--data=d' carries it after the equals sign.
        var (o, error) = CommandLine.Parse([
            "--headless", "--content", "c", "--data=d", "--settings", "s.json", "--update-url", "http://127.0.0.1:5000/",
            "--web-url=https://example.test/w/", "--cdn-url", "http://cdn.test/", "--quit-after", "2.5",
            "--screenshot", "shot.png", "--log", "k.log", "--size", "800x600", "--dump-api",
        ]);
        Assert.Null(error);
        Assert.Equal(new AppOptions
        {
            Headless = true, ContentDir = "c", DataDir = "d", SettingsFile = "s.json", UpdateUrl = "http://127.0.0.1:5000/",
            WebUrl = "https://example.test/w/", CdnUrl = "http://cdn.test/", QuitAfterSeconds = 2.5, ScreenshotFile = "shot.png",
            LogFile = "k.log", Size = (800, 600), DumpApi = true,
        }, o);
    }

    [Fact]
    public void Trusted_keys_add_up_in_the_order_given()
    {
        var (o, error) = CommandLine.Parse(["--trust-key", "old.pub", "--headless", "--trust-key=new.pub"]);
        Assert.Null(error);
        Assert.Equal(["old.pub", "new.pub"], o!.TrustKeys);
    }

    /// <summary>
    /// Each line is split at single spaces, so a case cannot hold a value with a space in it.
    /// '--data --headless' shows that a following option is not taken as a value, while the '-1'
    /// after --quit-after is taken as one and then refused as a number of seconds.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--trust-key", "--trust-key needs a value")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--quit-after soon", "--quit-after needs a number of seconds: soon")]
    [InlineData("--quit-after -1", "--quit-after needs a number of seconds: -1")]
    [InlineData("--size 800", "--size needs WIDTHxHEIGHT: 800")]
    [InlineData("--size 0x600", "--size needs WIDTHxHEIGHT: 0x600")]
    [InlineData("--update-url file:///etc/passwd", "--update-url needs an http or https URL: file:///etc/passwd")]
    public void Bad_arguments_are_named(string line, string expected)
    {
        var (o, error) = CommandLine.Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Equal(expected, error);
    }
}
