/*
 * Checks how Resources finds files embedded in the test assembly by path and requested type,
 * caches the results and hands them out per engine. The constructor registers the assembly, after
 * which each test loads by a path without extension. Caching shows up as object identity: the same
 * instance returns until it is destroyed, the cache is cleared or another engine becomes current.
 */
using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Tests.Assets;

// Resources is process-wide; these tests register the test assembly and a loader, so they run alone.
[CollectionDefinition(nameof(Resources), DisableParallelization = true)]
public class ResourcesCollection;

[Collection(nameof(Resources))]
public class ResourcesTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs repeatedly and registering the same
    /// assembly again must do no harm.
    /// </summary>
    public ResourcesTests() => Resources.RegisterAssembly(typeof(ResourcesTests).Assembly);

    [Fact]
    public void Loads_each_asset_kind_by_path_without_extension()
    {
        var texture = Resources.Load<Texture2D>("ui/dot")!;
        Assert.Equal(("dot", 2, 2, TextureFormat.RGBA32), (texture.Name, texture.Width, texture.Height, texture.Format));
        // Pixel rows count from the bottom, so in a picture two pixels high y = 1 is the top row.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 1)); // top-left of the file
        Assert.Equal(new Color32(255, 255, 255, 128), texture.GetPixel32(1, 0));

        var sprite = Resources.Load<Sprite>("ui/dot")!;
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);

        Assert.Equal("hello 世界", Resources.Load<TextAsset>("texts/hello")!.Text); // byte-order mark dropped
        Assert.Equal(0.5f, Resources.Load<AudioClip>("sounds/beep")!.Length, 4);
        Assert.Same(texture, Resources.Load("ui/dot")); // any type: the image loader comes first
        // Backslashes and different case must lead to the same cache entry, not to a second copy.
        Assert.Same(texture, Resources.Load("UI\\Dot"));
    }

    [Theory]
    [InlineData("ui/dot.png")]   // extensions are not part of the path
    [InlineData("ui/missing")]
    [InlineData("")]
    [InlineData("ui")]
    public void Unknown_paths_give_null(string path) => Assert.Null(Resources.Load(path));

    [Fact]
    public void The_requested_type_picks_among_files_of_one_path()
    {
        // Two files share this path apart from their extension, and the type argument alone
        // decides between the text and the 1-pixel-wide image.
        Assert.Equal("text twin", Resources.Load<TextAsset>("texts/both")!.Text);
        Assert.Equal((1, 1), (Resources.Load<Texture2D>("texts/both")!.Width, 1));
        Assert.Null(Resources.Load<Texture2D>("texts/broken"));
        Assert.Null(Resources.Load<Font>("texts/hello"));
    }

    [Fact]
    public void Cached_asset_is_reused_until_destroyed()
    {
        var first = Resources.Load<TextAsset>("texts/hello")!;
        Assert.Same(first, Resources.Load<TextAsset>("texts/hello"));
        // Sets only the flag and leaves the cache alone, so the next load has to notice the
        // destroyed entry and read the file again.
        first.IsDestroyed = true;
        var second = Resources.Load<TextAsset>("texts/hello")!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// A private type that no built-in loader can know, so a result can come only from the loader
    /// registered below.
    /// </summary>
    private sealed class Marker : EngineObject;

    [Fact]
    public void Registered_loader_serves_its_type_before_the_text_fallback()
    {
        // The loader claims txt files but answers for one path only. Returning null means it
        // declines, and the request for a Marker must then end in null rather than fall back to a
        // TextAsset.
        Resources.RegisterLoader(new ResourceLoader(typeof(Marker), ["txt"],
            f => f.Path == "texts/both" ? new Marker() : null));

        Assert.IsType<Marker>(Resources.Load<Marker>("texts/both"));
        Assert.Null(Resources.Load<Marker>("texts/hello")); // loader declined: nothing of that type
        Assert.IsType<TextAsset>(Resources.Load<TextAsset>("texts/both"));
    }

    [Fact]
    public void Each_engine_is_handed_its_own_cached_assets()
    {
        Texture2D first, second;
        using (var one = new TestEngine())
        {
            first = Resources.Load<Texture2D>("ui/dot")!;
            Assert.Same(first, Resources.Load<Texture2D>("ui/dot"));
            // Creating the second engine makes it current, so the same path now loads into an
            // empty cache.
            using var two = new TestEngine();
            second = Resources.Load<Texture2D>("ui/dot")!;
            Assert.NotSame(first, second);
            one.Engine.MakeCurrent();
            Assert.Same(first, Resources.Load<Texture2D>("ui/dot"));
            // The first engine is current here. Its next load must give a new texture, while the
            // second engine's copy has to survive, as the last assertion checks.
            Resources.ClearCache(); // this engine's only
            Assert.NotSame(first, Resources.Load<Texture2D>("ui/dot"));
            two.Engine.MakeCurrent();
            Assert.Same(second, Resources.Load<Texture2D>("ui/dot"));
        }
    }
}
