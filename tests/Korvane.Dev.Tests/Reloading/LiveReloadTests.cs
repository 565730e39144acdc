/*
 * Checks that saving a script, template, picture or sound in the content folder changes the
 * running client without a restart. Each test starts a DevClient, notes Session.Reloads and the
 * live objects, saves an edit, and runs frames until the change shows. The count must be read
 * before the save, or a quick reload could be missed. Objects keep their names across a reload, so
 * old and new are told apart by reference and by IsDestroyed. The script tests also follow the
 * edit into the packaged and data folders and their manifests.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Integration.Tests.Support;
using Korvane.UI.Sound;

namespace Korvane.Dev.Tests.Reloading;

public sealed class LiveReloadTests
{
    private const string GameScript = "lua/Logic/Game.lua";
    private const string PrefsScript = "lua/Logic/Prefs.lua";

    [Fact]
    public async Task A_saved_module_runs_again_keeping_its_state_with_the_new_functions_live()
    {
        await using var dev = await DevClient.StartAsync();
        // The value exists only in the running state. Game.Answer comes from the saved file, so
        // its 42 (41 + 1) needs the new function and the old table together.
        dev.Lua.DoString("Game.kept = 41", "test");
        var before = dev.Session.Reloads;

        // OnReload is first defined by this very save, and the count of 1 expected below means
        // that it already runs for the reload that brings it in, and only once although two
        // modules were saved.
        var source = dev.Read(GameScript) + """

            function Game.Answer() return Game.kept + 1 end
            function Game.OnReload() Game.reloads = (Game.reloads or 0) + 1 end
            """;
        // two modules saved together (an editor's "save all"): both run again, both reach both folders
        dev.Save(GameScript, source);
        // The function goes in front of the closing return because Lua allows no statement after a
        // return in the same block. Were that text not found, Replace would change nothing and the
        // wait below would run out.
        dev.Save(PrefsScript, dev.Read(PrefsScript).Replace("\nreturn Prefs", "\nfunction Prefs.Saved() return 'both' end\nreturn Prefs", StringComparison.Ordinal));
        // The counter alone is not enough: the two saves may be picked up by separate reloads, and
        // the first would already raise it. The wait therefore also asks for the function added to
        // Prefs, the file saved last.
        Assert.True(dev.RunUntil(() => dev.Session.Reloads > before && dev.Eval("type(Prefs.Saved)") as string == "function"),
            "the modules were not reloaded");

        Assert.Equal(42.0, dev.Eval("Game.Answer()"));
        Assert.Equal(1.0, dev.Eval("Game.reloads"));
        Assert.Equal("both", dev.Eval("Prefs.Saved()"));
        // the start-up functions the host calls are still the module's
        Assert.Equal("function", dev.Eval("type(Game.OnInitOK)"));
        Assert.Equal(source, File.ReadAllText(Path.Combine(dev.Device.DataFolder, GameScript)));
        Assert.Equal(source, File.ReadAllText(Path.Combine(dev.Device.Packaged, GameScript)));
        foreach (var script in new[] { GameScript, PrefsScript })
        {
            // A manifest line begins with the path, a bar, the lower-case MD5 in hex and another
            // bar. The digest is taken from the edited file, so a manifest left as it was, or one
            // written from other bytes, does not match.
            var digest = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(dev.Content, script))));
            foreach (var folder in new[] { dev.Device.Packaged, dev.Device.DataFolder })
                Assert.Contains(File.ReadAllLines(Path.Combine(folder, "files.txt")), l => l.StartsWith(script + "|" + digest + "|", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Manifests_written_by_a_reload_are_signed_again_by_the_development_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // DevClient hands the same key to the update server, the client's trusted keys and the
        // session, so the first manifests are signed by it as well.
        await using var dev = await DevClient.StartAsync(key);
        var before = dev.Session.Reloads;
        dev.Save(GameScript, dev.Read(GameScript) + "\nGame.signed = true\n");
        Assert.True(dev.RunToNextReload(before), "the module was not reloaded");
        Assert.Equal(true, dev.Eval("Game.signed"));

        // This trust holds the one key and is separate from the client's own, so a signature made
        // with another key would not pass the check below.
        var trust = new ManifestTrust();
        trust.TryAdd(key.ExportSubjectPublicKeyInfoPem());
        foreach (var folder in new[] { dev.Device.Packaged, dev.Device.DataFolder })
        {
            var manifest = File.ReadAllBytes(Path.Combine(folder, "files.txt"));
            // The packaged manifest was already signed with this key at the start, so the edit is
            // looked for beside it to show that the reload has written to the folder.
            Assert.Contains("Game.signed", File.ReadAllText(Path.Combine(folder, GameScript)), StringComparison.Ordinal);
            // Check answers null when the signature holds, and the manifest is passed as raw bytes
            // because the signature covers those exactly.
            Assert.Null(ManifestSignature.Check(manifest, File.ReadAllBytes(Path.Combine(folder, ManifestSignature.FileName)), trust));
        }
    }

    [Fact]
    public async Task A_changed_template_reopens_its_open_panel_from_the_new_template()
    {
        await using var dev = await DevClient.StartAsync();
        Assert.True(dev.RunUntil(() => SceneObject.Find("LoginPanel") is not null), "the login panel did not open");
        // Kept for the reference comparison below, as the reopened panel has the same name.
        var old = SceneObject.Find("LoginPanel")!;
        var before = dev.Session.Reloads;

        const string template = "templates/ui/login/LoginPanel.json";
        var doc = JsonNode.Parse(dev.Read(template))!;
        doc["children"]!.AsArray().Add(JsonNode.Parse("""
            { "name": "Banner", "layer": "UI", "components": [
              { "type": "RectTransform", "fields": { "SizeDelta": [400, 60] } },
              { "type": "Text", "fields": { "Content": "fresh from the template" } } ] }
            """));
        dev.Save(template, doc.ToJsonString());

        Assert.True(dev.RunToNextReload(before), "the content was not repacked");
        // The reload may be counted before the panel is open again, so this waits on its own. Find
        // can meanwhile give nothing or the old panel, and the condition accepts only another
        // instance that has the Banner child.
        Assert.True(dev.RunUntil(() => SceneObject.Find("LoginPanel") is { } p && !ReferenceEquals(p, old) && p.Transform.Find("Banner") is not null),
            "the panel was not opened again from the new template");
        Assert.True(old.IsDestroyed);
        var panel = SceneObject.Find("LoginPanel")!;
        Assert.Equal("fresh from the template", panel.Transform.Find("Banner")!.SceneObject.GetComponent<Text>()!.Content);
        // the panel's script built the new instance as it does on every open
        Assert.Equal(true, dev.Eval("LoginPanel.IsOpen()"));
        Assert.Equal(false, dev.Eval("LoginPanel.obj == nil"));
        Assert.Contains(dev.Launch.LogLines, l => l.StartsWith("reloaded login.assetpak", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Changed_art_puts_the_new_pictures_in_place_without_reopening_panels()
    {
        await using var dev = await DevClient.StartAsync();
        Assert.True(dev.RunUntil(() => SceneObject.Find("LoginPanel") is not null), "the login panel did not open");
        var panel = SceneObject.Find("LoginPanel")!;
        // The Image components are collected once, inactive ones included, and looked at again
        // after the reload. The new sprite must therefore arrive in these same components and not
        // in those of a reopened panel.
        var images = panel.GetComponentsInChildren<Image>(true).Where(i => i.Sprite is { Name: "btn_blue" }).ToList();
        Assert.NotEmpty(images);
        var oldSprite = images[0].Sprite!;
        var before = dev.Session.Reloads;

        const string art = "art/art.json";
        var doc = JsonNode.Parse(dev.Read(art))!;
        var blue = doc["sprites"]!.AsArray().First(s => (string?)s!["name"] == "btn_blue")!;
        // Only the colours change. The sprite keeps its name, so the test has to compare instances
        // to see that the picture is new.
        blue["colors"] = JsonNode.Parse("""["#FF3030", "#A00000"]""");
        dev.Save(art, doc.ToJsonString());

        Assert.True(dev.RunToNextReload(before), "the content was not repacked");
        // Each image must hold a sprite that is neither destroyed nor the old one, so a reference
        // left empty or pointing at the unloaded bundle does not end the wait.
        Assert.True(dev.RunUntil(() => images.All(i => i.Sprite is { IsDestroyed: false } s && !ReferenceEquals(s, oldSprite))),
            "the pictures were not loaded again");
        Assert.False(panel.IsDestroyed);
        Assert.Same(panel, SceneObject.Find("LoginPanel"));
        Assert.Equal("btn_blue", images[0].Sprite!.Name);
        Assert.True(oldSprite.IsDestroyed);
    }
    [Fact]
    public async Task Changed_sounds_replace_the_cached_clips_and_the_playing_music()
    {
        await using var dev = await DevClient.StartAsync();
        Assert.True(dev.RunUntil(() => dev.Eval("Sounds.ready") is true), "the sounds did not load");
        var sounds = (SoundManager)Host.Of(dev.Engine).Managers.Find(ManagerName.Sound)!;
        var source = sounds.GetComponent<AudioSource>()!;
        // a background track from the same bundle, started as the scripts start theirs
        var set = ((ResourceManagerList)Host.Of(dev.Engine).Managers.Find(ManagerName.ResourceList)!).GetResManage("ui")!;
        // The clip is handed over in a callback, which may come some frames later, so the music is
        // awaited below. Adding it under its name first gives PlayBacksound a cached clip to find,
        // and the final check compares the source with that same entry.
        set.LoadAsset<AudioClip>("sound.assetpak", ["bgm"], objs =>
        {
            sounds.Add("bgm", objs[0] as AudioClip);
            sounds.PlayBacksound("bgm", true);
        }, null);
        Assert.True(dev.RunUntil(() => source.Clip is not null), "the music did not start");
        // Both clips are held so that their replacements can be recognised by reference, and so
        // that the old length can still be compared after the reload.
        var (stone, music) = (sounds.Get("stone")!, source.Clip);
        var before = dev.Session.Reloads;

        const string catalog = "sound/sounds.json";
        var doc = JsonNode.Parse(dev.Read(catalog))!;
        var entry = doc["sounds"]!.AsArray().First(s => (string?)s!["name"] == "stone")!;
        // Only the stone sound gets a new length. The music's own entry is untouched, which makes
        // its replacement an effect of the shared bundle being read again.
        entry["length"] = 0.7;
        dev.Save(catalog, doc.ToJsonString());

        Assert.True(dev.RunToNextReload(before), "the content was not repacked");
        Assert.True(dev.RunUntil(() => sounds.Get("stone") is { IsDestroyed: false } c && !ReferenceEquals(c, stone)), "the clip was not replaced");
        Assert.True(stone.IsDestroyed);
        Assert.NotEqual(stone.Length, sounds.Get("stone")!.Length);
        // the background track (unchanged bytes, but its bundle was read again) plays on with the new clip
        Assert.NotNull(music);
        // Waited for separately, since the music may come back in a later frame than the stone
        // clip.
        Assert.True(dev.RunUntil(() => source.Clip is { IsDestroyed: false } m && !ReferenceEquals(m, music)), "the music was not put back");
        Assert.Same(sounds.Get("bgm"), source.Clip);
    }
}
