/*
 * Checks that a script can load the named sounds from their bundle and that the background loop
 * ends up playing on the GameManager object's audio source. The test starts the client, runs a Lua
 * chunk in its script state, then drives frames until the chunk's callback has left its result in
 * a global table.
 */
using Brenmark.Audio;
using Brenmark.Scenes;
using Korvane.Integration.Tests.Support;
using Korvane.Script;
using Korvane.Utilities;

namespace Korvane.Integration.Tests;

/// <summary>The content's synthesised sounds reach the scripts from their bundle and play through the sound manager by name.</summary>
[Collection(StartupCollection.Name)]
public sealed class SoundContentTests : IAsyncLifetime
{
    private readonly Device _device = new();

    public Task InitializeAsync() => _device.StartServerAsync();

    public async Task DisposeAsync() => await _device.DisposeAsync();

    [Fact]
    public void Scripts_load_the_sound_bundle_and_play_effects_and_the_background_loop_by_name()
    {
        using var launch = _device.Launch();
        Assert.True(launch.RunToInitOK(), string.Join("\n", launch.LogLines));
        var holder = SceneObject.Find("GameManager")!;
        var lua = holder.GetComponent<LuaManager>()!.State!;
        lua.DoString("""
            local names = { 'stone', 'capture', 'pass', 'game_start', 'game_end', 'tick', 'tick_last', 'bgm' }
            local sound = Vasquill.LuaHelper.GetSoundManager()
            Vasquill.LuaHelper.GetResListManager():GetResManage('ui'):LoadSound('sound.assetpak', names, function(clips)
              loaded = {}
              for i, clip in ipairs(clips) do
                sound:Add(names[i], clip)
                loaded[i] = clip.Name
              end
              sound:PlaySound('stone', 1)
              sound:PlayBacksound('bgm', true)
            end)
            """, "sound check");
        // The callback assigns 'loaded' without 'local', so its presence in _G shows that the
        // clips have come.
        Assert.True(launch.RunUntil(() => Util.GetTable("_G") is { } g && Has(g, "loaded")), string.Join("\n", launch.LogLines));
        var source = holder.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Equal("bgm", source.Clip!.Name);
        Assert.InRange(source.Clip.Length, 40, 70);
        // Script numbers come back as doubles, hence 8.0 for the eight names; Lua counts from 1,
        // so loaded[7] is the seventh, 'tick_last'.
        Assert.Equal(8.0, lua.DoString("return #loaded")[0]);
        Assert.Equal("tick_last", lua.DoString("return loaded[7]")[0]);
    }

    private static bool Has(Brenmark.Lua.ScriptTable table, string key)
    {
        // Disposes the table fetched for each poll, so the caller must not use it afterwards.
        using (table) return table[key] is not null;
    }
}
