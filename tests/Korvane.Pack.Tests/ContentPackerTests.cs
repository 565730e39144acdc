/*
 * Packs small content trees and checks the output folder: bundles, their dependency manifests and
 * files.txt. Each test builds a ContentFixture, writes or deletes a few inputs in it, runs a new
 * packer and then reads the results back or catches a PackException. Bundles opened here are
 * unloaded again, because open bundles are found by name across the process.
 */
using System.Security.Cryptography;
using Brenmark.Assets;
using Brenmark.Bundles;
using Korvane.Framework;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using static Korvane.Pack.Tests.ContentFixture;

namespace Korvane.Pack.Tests;

public class ContentPackerTests
{
    /// <summary>
    /// A new packer for each run, so nothing remembered in memory can explain why a second run
    /// leaves files alone.
    /// </summary>
    private static ContentPacker Packer() => new(PackComponents.Registry());

    /// <summary>
    /// Both arguments are comma-separated JSON fragments. The root's name is fixed, and the
    /// expected error texts begin their node paths with it.
    /// </summary>
    private static string Loading(string components, string children = "") => Node("loadingwinPanel", components, children);

    /// <summary>
    /// The UI template uses sprites of its own set's common bundle, and the main template uses the
    /// same bundle from the other set. No input states these dependencies; they must follow from
    /// the asset references.
    /// </summary>
    [Fact]
    public void PacksBothSetsWithDerivedDependenciesAndAManifestOfEveryFile()
    {
        using var c = new ContentFixture();
        // The bundle is named once as "common" and once as "common.assetpak"; both must resolve to
        // the same one, since a single dependency is expected below. Button("Bar") refers to the
        // child node of that name.
        c.Write("templates/ui/loadingwin/loadingwinPanel.json",
            Loading(Image("common/btn"), Node("Bar", Image("common.assetpak/dot")) + "," + Node("Close", Button("Bar"))));
        c.Write("templates/main/board/boardPanel.json", Node("boardPanel", Image("common/dot")));
        var output = c.Out("a");
        Packer().Pack(c.Content, output);

        var lines = File.ReadAllLines(Path.Combine(output, "files.txt"));
        // The order is ordinal, which puts the capital S of StreamingAssets before the lower-case
        // names. The list does not contain files.txt itself.
        Assert.Equal(
            ["StreamingAssets", "board.assetpak", "common.assetpak", "lua/Logic/Game.lua", "lua/Main.lua", "package.txt",
             "ui/common.assetpak", "ui/loadingwin.assetpak", "ui/ui", "version.txt"],
            lines.Select(l => l.Split('|')[0]));
        // Each line is path, 32 hex digits and 64 hex digits; the last field is recomputed below
        // as the SHA-256 of the written file.
        Assert.All(lines, l => Assert.Matches("^[^|]+\\|[0-9a-f]{32}\\|[0-9a-f]{64}$", l));
        Assert.All(lines, l => Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(output, l.Split('|')[0])))), l.Split('|')[2]));

        var ui = Manifest(Path.Combine(output, "ui", "ui"));
        Assert.Equal(["common.assetpak", "loadingwin.assetpak"], ui.GetAllAssetBundles());
        Assert.Equal(["common.assetpak"], ui.GetAllDependencies("loadingwin.assetpak"));
        // the main set needs the UI set's shared bundle, so it carries the same file
        var main = Manifest(Path.Combine(output, "StreamingAssets"));
        Assert.Equal(["common.assetpak"], main.GetDirectDependencies("board.assetpak"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(output, "common.assetpak")), File.ReadAllBytes(Path.Combine(output, "ui", "common.assetpak")));

        var common = AssetBundle.LoadFromFile(Path.Combine(output, "ui", "common.assetpak"))!;
        var btn = common.LoadAsset<Sprite>("btn")!;
        Assert.Equal(new SpriteBorder(6, 6, 6, 6), btn.Border);
        Assert.Equal(24, btn.Texture.Width);
        // Closes the bundle for the tests that follow, which open others of the same name.
        common.Unload(true);
    }

    /// <summary>
    /// Unload(false) closes the bundle but leaves the loaded manifest object usable, which is what
    /// allows it to be returned.
    /// </summary>
    private static AssetBundleManifest Manifest(string path)
    {
        var b = AssetBundle.LoadFromFile(path)!;
        var m = b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        b.Unload(false);
        return m;
    }

    /// <summary>
    /// Two properties are checked: packing again into the same folder rewrites nothing, and packing
    /// into an empty one gives the same bytes.
    /// </summary>
    [Fact]
    public void UnchangedInputsGiveByteIdenticalOutputsAndLeaveFilesUntouched()
    {
        using var c = new ContentFixture();
        c.Write("templates/ui/loadingwin/loadingwinPanel.json", Loading(Image("common/btn")));
        var a = c.Out("a");
        var b = c.Out("b");
        Packer().Pack(c.Content, a);
        // A day in the past, so any rewrite would show as a newer time even on a file system with
        // coarse time stamps.
        var stamp = DateTime.UtcNow.AddDays(-1);
        foreach (var f in Directory.GetFiles(a, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, stamp);
        Packer().Pack(c.Content, a);
        Packer().Pack(c.Content, b);

        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToArray();
        Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        foreach (var f in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(a, f)));
        }
    }

    [Fact]
    public void AChangedFileChangesOnlyItsOwnLinesAndRemovedFilesGo()
    {
        using var c = new ContentFixture();
        c.Write("templates/ui/loadingwin/loadingwinPanel.json", Loading(Image("common/btn")));
        var output = c.Out("a");
        Packer().Pack(c.Content, output);
        var before = File.ReadAllLines(Path.Combine(output, "files.txt"));

        c.Write("lua/Main.lua", "print('changed')\n");
        File.Delete(Path.Combine(c.Content, "lua/Logic/Game.lua"));
        Packer().Pack(c.Content, output);
        var after = File.ReadAllLines(Path.Combine(output, "files.txt"));

        // The lines that vanished are the deleted script's and the old line of the changed one,
        // whose digests no longer hold.
        Assert.Equal(["lua/Logic/Game.lua", "lua/Main.lua"], before.Except(after).Select(l => l.Split('|')[0]));
        // Only Main.lua gains a new line; one for any other file would make clients download it
        // without need.
        Assert.Equal(["lua/Main.lua"], after.Except(before).Select(l => l.Split('|')[0]));
        Assert.False(File.Exists(Path.Combine(output, "lua", "Logic", "Game.lua")));
    }

    /// <summary>
    /// Rows hold a label, the template and a part of the expected message. Node paths are joined
    /// with slashes from the root. An unknown component is given by its index, because its type
    /// name means nothing, while fields of known types read "Image.Colour". A sprite used as a font
    /// counts as missing, and invalid JSON has an empty node path because no node was read.
    /// </summary>
    public static TheoryData<string, string, string> Errors() => new()
    {
        { "unknown component type", Loading("""{ "type": "Slidr" }"""),
            "loadingwinPanel.json: node 'loadingwinPanel', field 'components[0]': unknown component type 'Slidr'" },
        { "unknown field", Loading("", Node("Bar", """{ "type": "Image", "fields": { "Colour": [1, 1, 1, 1] } }""")),
            "loadingwinPanel.json: node 'loadingwinPanel/Bar', field 'Image.Colour': unknown field" },
        { "missing child", Loading(Button("Bar/Knob"), Node("Bar", Image("common/dot"))),
            "loadingwinPanel.json: node 'loadingwinPanel', field 'Button.TargetGraphic': missing child reference 'Bar/Knob'" },
        { "missing asset", Loading("", Node("Bar", Image("common/nothing"))),
            "loadingwinPanel.json: node 'loadingwinPanel/Bar', field 'Image.Sprite': missing asset 'common/nothing'" },
        { "missing bundle", Loading(Image("gone/dot")), "field 'Image.Sprite': missing asset 'gone/dot'" },
        { "asset of another kind", Loading("""{ "type": "Text", "fields": { "Font": { "asset": "common/dot" } } }"""),
            "field 'Text.Font': missing asset 'common/dot'" },
        { "not json", "{ \"name\": ", "loadingwinPanel.json: node '': not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void TemplateErrorsNameTheFileTheNodeAndTheField(string what, string template, string expected)
    {
        using var c = new ContentFixture();
        c.Write("templates/ui/loadingwin/loadingwinPanel.json", template);
        var output = c.Out("a");
        var e = Assert.Throws<PackException>(() => Packer().Pack(c.Content, output));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), what + ": " + e.Message);
        // The template must be checked before any output is written, so a failed pack cannot leave
        // a half-filled folder.
        Assert.False(Directory.Exists(output), "a failing pack writes nothing");
    }

    /// <summary>
    /// Each row writes one bad file into otherwise valid content: a package number that is not
    /// numeric, a set folder named "extra", a bundle folder with a capital letter, and a sprite
    /// that the art list does not contain.
    /// </summary>
    [Theory]
    [InlineData("package.txt", "twelve\n", "package number")]
    [InlineData("templates/extra/x/a.json", "{}", "unknown bundle set")]
    [InlineData("templates/ui/Caps/a.json", "{ \"name\": \"a\" }", "lower case")]
    [InlineData("templates/ui/common/assets.json", "{ \"sprites\": [\"nope\"] }", "sprite \"nope\" is not in content/art/art.json")]
    public void ContentErrorsStopThePack(string file, string text, string expected)
    {
        using var c = new ContentFixture();
        c.Write(file, text);
        var e = Assert.Throws<PackException>(() => Packer().Pack(c.Content, c.Out("a")));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BundlesThatNeedEachOtherInACircleAreAnError()
    {
        using var c = new ContentFixture();
        // Both bundles really contain a dot sprite, so the references below resolve and the circle
        // is the only thing left to report.
        c.Write("templates/ui/a/assets.json", """{ "sprites": ["dot"] }""");
        c.Write("templates/ui/b/assets.json", """{ "sprites": ["dot"] }""");
        c.Write("templates/ui/a/x.json", Node("x", Image("b/dot")));
        c.Write("templates/ui/b/y.json", Node("y", Image("a/dot")));
        var e = Assert.Throws<PackException>(() => Packer().Pack(c.Content, c.Out("a")));
        // The message spells out the whole circle, ending with the bundle it began with.
        Assert.Contains("a.assetpak -> b.assetpak -> a.assetpak", e.Message, StringComparison.Ordinal);
    }
}
