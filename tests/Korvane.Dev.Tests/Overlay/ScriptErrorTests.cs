/*
 * Feeds log lines to ScriptError.FromText, which splits a script error into message, position and
 * traceback, and returns null for a line that holds none. No client is started; the lines are
 * literals.
 */
using Korvane.Dev.Overlay;

namespace Korvane.Dev.Tests.Overlay;

public sealed class ScriptErrorTests
{
    /// <summary>
    /// The position comes from the message if it names a script file, otherwise from the traceback,
    /// where the [C] frame is passed over. A chunk named [string "chunk"] is no script file, so its
    /// location is null.
    /// </summary>
    [Theory]
    [InlineData("reload of lua/View/LoginPanel.lua failed: View/LoginPanel.lua:12: '=' expected near 'x'", "View/LoginPanel.lua:12", false)]
    [InlineData("server call fun error: Logic/Network.lua:30: attempt to index a nil value\nstack traceback:\n\tLogic/Network.lua:30: in function <Logic/Network.lua:28>", "Logic/Network.lua:30", true)]
    // an error raised from a host call has no position of its own: the first script frame of the traceback
    [InlineData("OnLoadAsset script callback error: bad argument\nstack traceback:\n\t[C]: in function 'Load'\n\tView/GamePanel.lua:88: in function <View/GamePanel.lua:80>", "View/GamePanel.lua:88", true)]
    [InlineData("Ui error: [string \"chunk\"]:3: boom\nstack traceback:\n\t[C]: ?", null, true)]
    public void Finds_message_traceback_and_script_position(string line, string? location, bool hasTraceback)
    {
        var error = ScriptError.FromText(line)!;
        Assert.Equal(location, error.Location);
        // Traceback must be a string even when the line has none, as this call would throw on
        // null.
        Assert.Equal(hasTraceback, error.Traceback.StartsWith("stack traceback:", StringComparison.Ordinal));
        Assert.DoesNotContain("stack traceback", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("OnWrite--->>> connection reset")]
    [InlineData("AssetBundle ui/login.assetpak is damaged: end of data")]
    [InlineData("cannot read settings.lua.bak")]
    public void Lines_without_a_script_error_are_not_shown(string line) => Assert.Null(ScriptError.FromText(line));
}
