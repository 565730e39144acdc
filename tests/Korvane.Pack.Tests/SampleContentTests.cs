/*
 * Packs the repository's real content folder into a temp folder and loads the resulting bundles
 * back to check what is in them. ContentFolder finds the source by walking up from the test
 * binaries, and both tests run ContentPacker over it before opening anything under ui. One test
 * follows the loading window and its dependency on the shared bundle, the other compares the sound
 * bundle with sounds.json. Bundles are unloaded in a finally block, before Dispose deletes the
 * folder they came from.
 */
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Pack.Packing;
using Korvane.Pack.Sound;
using Korvane.Pack.Templates;

namespace Korvane.Pack.Tests;

/// <summary>The repository's own content packs cleanly and its loading window has the parts the host looks for.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("korvane-sample-").FullName;

    public void Dispose() => Directory.Delete(_out, true);

    private static string ContentFolder()
    {
        // Climbs until a folder holds Korvane.sln, so the test does not depend on the build's
        // output depth. Running the binaries outside the repository reaches the root and throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content folder not found");
    }

    [Fact]
    public void TheLoadingWindowComesWithTheNamedPartsOverTheSharedBundle()
    {
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), _out);
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_out, "ui", "ui"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The exact list matters: an extra dependency fails the test as much as a missing one.
        Assert.Equal(["common.assetpak"], manifest.GetAllDependencies("loadingwin.assetpak"));

        // The shared bundle is loaded before the window, because the window's font and sprite
        // references are checked below and the manifest names that bundle as its dependency.
        var common = AssetBundle.LoadFromFile(Path.Combine(_out, "ui", "common.assetpak"))!;
        var win = AssetBundle.LoadFromFile(Path.Combine(_out, "ui", "loadingwin.assetpak"))!;
        try
        {
            Assert.NotNull(common.LoadAsset<Font>("main"));
            var root = win.LoadAsset<SceneObject>("loadingwinPanel")!;
            Assert.NotNull(root.GetComponent<RectTransform>());
            foreach (var name in new[] { "DescLabel", "Tips", "Version" })
            {
                var text = Find(root, name).GetComponent<Text>();
                Assert.True(text?.Font is not null, name);
            }
            var bar = Find(root, "Slider").GetComponent<Image>()!;
            Assert.Equal(ImageType.Filled, bar.Type);
            Assert.NotNull(bar.Sprite);
            // Taken by position, so the close button has to stay the second child of the panel.
            // Reordering the template's children breaks this lookup.
            var close = root.Transform.GetChild(1).SceneObject;
            Assert.False(close.ActiveSelf);
            Assert.NotNull(close.GetComponent<Button>());
        }
        finally
        {
            win.Unload(true);
            common.Unload(true);
            manifestBundle.Unload(true);
        }
    }

    [Fact]
    public void The_sound_bundle_holds_every_synthesised_sound_as_a_clip_of_its_length()
    {
        new ContentPacker(PackComponents.Registry()).Pack(ContentFolder(), _out);
        var catalog = SoundCatalog.Load(Path.Combine(ContentFolder(), "sound", "sounds.json"));
        string[] names = ["stone", "capture", "pass", "game_start", "game_end", "tick", "tick_last", "bgm"];
        // The catalog is the allowed superset here: it may list further sounds, but a missing name
        // from the array fails.
        Assert.Subset(catalog.Sounds.Keys.ToHashSet(), names.ToHashSet());
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_out, "ui", "sound.assetpak"))!;
        try
        {
            foreach (var name in names)
            {
                var clip = bundle.LoadAsset<AudioClip>(name);
                Assert.True(clip is { Format: AudioFormat.Wav, Channels: 1 }, name);
                Assert.Equal(catalog.Sounds[name].Rate, clip!.Frequency);
                // Lengths are compared to two decimals, since the clip's length comes from a whole
                // number of samples.
                Assert.Equal(catalog.Sounds[name].Length, clip.Length, 2);
            }
            // the background loop runs about a minute and stays small
            Assert.InRange(bundle.LoadAsset<AudioClip>("bgm")!.Length, 40, 70);
            // The limit is in bytes and covers the whole sound bundle, effects included, not the
            // loop alone.
            Assert.True(new FileInfo(Path.Combine(_out, "ui", "sound.assetpak")).Length < 2_500_000);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    // each of these names is unique in the window, as the host finds them by name in the whole scene
    private static SceneObject Find(SceneObject root, string name)
    {
        // Inactive nodes are searched too, so a hidden duplicate also breaks the uniqueness check.
        var all = root.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.SceneObject.Name == name).ToArray();
        Assert.Single(all);
        return all[0].SceneObject;
    }
}
