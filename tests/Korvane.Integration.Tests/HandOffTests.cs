/*
 * Checks what passes between the host and the Lua scripts: key presses, native messages and the
 * order of shutdown. Each test launches the client on its own Device and runs it to Game.OnInitOK.
 * Script state is then read from the global Game table through Eval, after enough frames for
 * queued input or messages to arrive.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Korvane.Delivery;
using Korvane.Integration.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Integration.Tests;

[Collection(StartupCollection.Name)]
public sealed class HandOffTests : IAsyncLifetime
{
    private readonly Device _device = new();

    public Task InitializeAsync() => _device.StartServerAsync();

    public async Task DisposeAsync() => await _device.DisposeAsync();

    /// <summary>
    /// Gives null both when the Game table does not exist and when the key is unset. The table is
    /// fetched anew for each read and disposed by Read.
    /// </summary>
    private static object? Eval(string path) => Util.GetTable("Game") is { } game ? Read(game, path) : null;

    private static object? Read(Brenmark.Lua.ScriptTable game, string key)
    {
        using (game) return game[key];
    }

    [Fact]
    public void Presses_reach_the_scripts_once_each_and_native_reports_arrive_unchanged()
    {
        using var launch = _device.Launch();
        var backend = (HeadlessBackend)launch.Engine.Backend;
        // a press while the loading window is up finds no script yet
        backend.QueueInput(i => i.PressKey(KeyCode.Space));
        launch.Engine.RunFrames(2);
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        // Still unset after start-up, so the early press was dropped and not delivered late.
        Assert.Null(Eval("presses"));

        backend.QueueInput(i => i.PressKey(KeyCode.A));
        launch.Engine.RunFrames(5); // held for five frames
        backend.QueueInput(i => i.ReleaseKey(KeyCode.A));
        backend.QueueInput(i => i.PressKey(KeyCode.B));
        launch.Engine.RunFrames(2);
        // A held for five frames counts once and B once, which makes two; the script's number
        // arrives as a double.
        Assert.Equal(2.0, Eval("presses"));

        NativeMessages.Send("GameManager", "onAndroidCallback", "token=abc|ok");
        launch.Engine.RunFrames(1);
        Assert.Equal("token=abc|ok", Eval("lastNative"));
        NativeMessages.Send("GameManager", "onIosCallback", "");
        launch.Engine.RunFrames(1);
        Assert.Equal("", Eval("lastNative"));
    }

    [Fact]
    public void Quitting_tells_the_scripts_before_the_socket_and_the_runtime_close()
    {
        // Disposed by hand, because the log lines of the shutdown are examined afterwards.
        var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        launch.Dispose();
        var lines = launch.LogLines.ToList();
        int At(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. With the first index at least 0, the comparisons
        // below also prove that the later lines exist.
        Assert.True(At("Game.QuitKorvaneCould") >= 0);
        Assert.True(At("Game.QuitKorvaneCould") < At("Network.Unload"));
        Assert.True(At("Network.Unload") < At("~GameManager was destroyed"));
        Assert.Null(Util.GetTable("Game"));
    }
}
