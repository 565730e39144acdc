/*
 * Checks that a failed reload, a refused repack or a failing script call is reported on the
 * overlay while the running client keeps what it had. Each test starts its own DevClient, causes
 * one failure by saving a content file or calling a faulty Lua function, then runs frames until
 * Session.Overlay.Shown is set. State, code, bundles and panels noted beforehand are then compared
 * with what is live. The overlay goes away either with a successful reload or with Esc.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Scenes;
using Korvane.Integration.Tests.Support;
using Korvane.Script;

namespace Korvane.Dev.Tests.Overlay;

public sealed class ErrorOverlayTests
{
    private const string GameScript = "lua/Logic/Game.lua";

    [Fact]
    public async Task A_module_that_does_not_compile_leaves_the_old_code_live_and_shows_where_until_it_is_fixed()
    {
        await using var dev = await DevClient.StartAsync();
        var good = dev.Read(GameScript);
        // Set only in the running Lua state and not in the file, so finding it later shows that
        // the Game table was neither replaced nor cleared.
        dev.Lua.DoString("Game.kept = 'state'", "test");
        var lines = good.Split('\n').Length;

        dev.Save(GameScript, good + "\nfunction Game.Broken(\n");
        Assert.True(dev.RunUntil(() => dev.Session.Overlay?.Shown is not null), "no overlay");

        var shown = dev.Session.Overlay!.Shown!;
        Assert.StartsWith("Logic/Game.lua:", shown.Location, StringComparison.Ordinal);
        // With N lines counted by Split, the unfinished function stands on line N + 1 and the text
        // ends on N + 2, so the range N to N + 3 holds whether the compiler names the function or
        // the end of the file.
        Assert.InRange(int.Parse(shown.Location!["Logic/Game.lua:".Length..], System.Globalization.CultureInfo.InvariantCulture), lines, lines + 3);
        Assert.True(dev.Session.Overlay.SceneObject.ActiveInHierarchy);
        Assert.Contains(dev.Launch.LogLines, l => l.StartsWith("reload of " + GameScript + " failed: Logic/Game.lua:", StringComparison.Ordinal));
        Assert.Equal("function", dev.Eval("type(Game.OnInitOK)"));
        Assert.Equal("state", dev.Eval("Game.kept"));
        Assert.Equal("nil", dev.Eval("type(Game.Broken)"));

        // Read after the failure, so the wait below needs a further reload whether or not the
        // failed one was counted.
        var before = dev.Session.Reloads;
        dev.Save(GameScript, good + "\nfunction Game.Fixed() return Game.kept end\n");
        Assert.True(dev.RunToNextReload(before), "the fix was not reloaded");
        Assert.Null(dev.Session.Overlay.Shown);
        Assert.False(dev.Session.Overlay.SceneObject.ActiveInHierarchy);
        Assert.Equal("state", dev.Eval("Game.Fixed()"));
    }

    [Fact]
    public async Task A_template_the_packer_refuses_shows_its_error_and_changes_nothing()
    {
        await using var dev = await DevClient.StartAsync();
        Assert.True(dev.RunUntil(() => SceneObject.Find("LoginPanel") is not null), "the login panel did not open");
        var panel = SceneObject.Find("LoginPanel")!;
        var bundle = File.ReadAllBytes(Path.Combine(dev.Device.DataFolder, "ui", "login.assetpak"));

        const string template = "templates/ui/login/LoginPanel.json";
        // The file stays well-formed JSON and only the component type is unknown, so the refusal
        // comes from the template's meaning, not its syntax.
        dev.Save(template, dev.Read(template).Replace("\"RectTransform\"", "\"NoSuchComponent\"", StringComparison.Ordinal));
        Assert.True(dev.RunUntil(() => dev.Session.Overlay?.Shown is not null), "no overlay");

        Assert.Contains("LoginPanel.json", dev.Session.Overlay!.Shown!.Message, StringComparison.Ordinal);
        Assert.Contains(dev.Launch.LogLines, l => l.StartsWith("repack failed: ", StringComparison.Ordinal));
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(dev.Device.DataFolder, "ui", "login.assetpak")));
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public async Task An_error_in_a_call_from_the_host_shows_with_its_traceback_and_Esc_dismisses_it()
    {
        await using var dev = await DevClient.StartAsync();
        // The second argument names the chunk and the function is its first line, hence the
        // location Logic/Probe.lua:1 below.
        dev.Lua.DoString("function Network.OnDevProbe() local t = nil; return t.field end", "Logic/Probe.lua");

        ScriptGuard.CallNamed("Network", "OnDevProbe", "server call fun error: ");
        Assert.True(dev.RunUntil(() => dev.Session.Overlay?.Shown is not null), "no overlay");
        var shown = dev.Session.Overlay!.Shown!;
        Assert.Equal("Logic/Probe.lua:1", shown.Location);
        Assert.StartsWith("server call fun error: Logic/Probe.lua:1:", shown.Message, StringComparison.Ordinal);
        Assert.StartsWith("stack traceback:", shown.Traceback, StringComparison.Ordinal);
        // the log line is the one the host always writes
        Assert.Contains(dev.Launch.LogLines, l => l.StartsWith("server call fun error: Logic/Probe.lua:1:", StringComparison.Ordinal));

        dev.Engine.Frames(3);
        Assert.True(dev.Session.Overlay.SceneObject.ActiveInHierarchy, "the overlay went away by itself");
        ((HeadlessBackend)dev.Engine.Backend).QueueInput(input => input.PressKey(KeyCode.Escape));
        Assert.True(dev.RunUntil(() => dev.Session.Overlay.Shown is null), "Esc did not dismiss the overlay");
        Assert.False(dev.Session.Overlay.SceneObject.ActiveInHierarchy);
    }
}

internal static class EngineFrames
{
    public static void Frames(this Engine engine, int count)
    {
        for (var i = 0; i < count; i++) engine.RunFrame();
    }
}
