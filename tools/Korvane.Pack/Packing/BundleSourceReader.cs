/*
 * Turns a bundle folder on disk into a BundleSource holding the payload bytes of its assets. Read
 * takes the asset list first, where each list name picks the Add method for its entries, and then
 * the templates. Sprites, fonts and sounds are looked up by name in the catalogs given to the
 * constructor, while texts and audio come from the bundle folder itself. Everything ends in
 * BundleSource.Add, which refuses a second asset of the same name whatever its kind. Bad content
 * stops the read with a PackException that names the file or folder at fault.
 */
using System.Text.Json;
using Brenmark.Assets;
using Brenmark.Bundles;
using Korvane.Pack.Art;
using Korvane.Pack.Sound;

namespace Korvane.Pack.Packing;

/// <summary>
/// Reads one bundle folder: "assets.json" names the drawn sprites, fonts, texts, audio files and synthesised
/// sounds it holds; every other "*.json" file is a template, named after its file.
/// </summary>
public sealed class BundleSourceReader(ArtCatalog art, SoundCatalog? sound = null)
{
    public const string AssetListFile = "assets.json";

    /// <summary>
    /// PNG bytes by sprite name, kept as long as the reader, so a sprite listed in several bundles
    /// is painted once if one reader reads them all. Those bundles then share one array, which must
    /// not be changed in place.
    /// </summary>
    private readonly Dictionary<string, byte[]> _painted = new(StringComparer.Ordinal);

    public BundleSource Read(BundleSet set, string folder)
    {
        // The folder path must not end in a separator, or this name comes out empty. A folder
        // "common" gives the bundle "common.assetpak".
        var dirName = Path.GetFileName(folder);
        if (dirName.Any(char.IsUpper))
            throw new PackException($"{folder}: bundle folder names must be lower case");
        var source = new BundleSource(set, dirName + ".assetpak", folder);
        var list = Path.Combine(folder, AssetListFile);
        if (File.Exists(list)) ReadAssetList(source, list);
        // Ordinal order keeps the asset order the same whatever order the file system returns.
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == AssetListFile) continue;
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileNameWithoutExtension(file);
            // A template is recorded twice: here for the later check of its references, and below
            // as an asset with its payload.
            source.Templates.Add((file, bytes));
            source.Add(new BundleAssetEntry(name, BundleAssetKind.Template, "templates/" + Path.GetFileName(file)), bytes, file);
        }
        return source;
    }

    private void ReadAssetList(BundleSource source, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The names are copied into an array before any is used; a JSON null in the list
                // becomes an empty name.
                var names = p.Value.ValueKind == JsonValueKind.Array
                    ? p.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
                    : throw new PackException($"{file}: \"{p.Name}\" must be a list of names");
                foreach (var n in names)
                {
                    switch (p.Name)
                    {
                        case "sprites": AddSprite(source, file, n); break;
                        case "fonts": AddFont(source, file, n); break;
                        case "texts": AddFile(source, file, n, BundleAssetKind.Text, "text/"); break;
                        case "audio": AddFile(source, file, n, BundleAssetKind.Audio, "audio/"); break;
                        case "sounds": AddSound(source, file, n); break;
                        default: throw new PackException($"{file}: unknown list \"{p.Name}\"");
                    }
                }
            }
        }
    }

    private void AddSprite(BundleSource source, string file, string name)
    {
        if (!art.Sprites.TryGetValue(name, out var sprite))
            throw new PackException($"{file}: sprite \"{name}\" is not in content/art/art.json");
        if (!_painted.TryGetValue(name, out var png)) _painted[name] = png = ArtPainter.Paint(sprite);
        // The border runs left, bottom, right, top: [4, 6, 5, 8] gives left 4, bottom 6, right 5
        // and top 8. Any length but four means no border.
        var b = sprite.Border;
        var meta = SpriteMetadata.Default with
        {
            BorderLeft = b.Length == 4 ? b[0] : 0,
            BorderBottom = b.Length == 4 ? b[1] : 0,
            BorderRight = b.Length == 4 ? b[2] : 0,
            BorderTop = b.Length == 4 ? b[3] : 0,
        };
        source.Add(new BundleAssetEntry(name, BundleAssetKind.Sprite, "sprites/" + name + ".png", meta), png, file);
    }

    private void AddSound(BundleSource source, string file, string name)
    {
        // Without a sound catalog, any listed sound is refused.
        if (sound is null || !sound.Sounds.TryGetValue(name, out var art))
            throw new PackException($"{file}: sound \"{name}\" is not in content/sound/sounds.json");
        source.Add(new BundleAssetEntry(name, BundleAssetKind.Audio, "audio/" + name + ".wav"), SoundSynth.Wav(art), file);
    }

    private void AddFont(BundleSource source, string file, string name)
    {
        if (!art.Fonts.TryGetValue(name, out var font))
            throw new PackException($"{file}: font \"{name}\" is not in content/art/art.json");
        var path = font.Resolve()
            ?? throw new PackException($"{file}: font \"{name}\": none of its font files exists ({string.Join(", ", font.Candidates)})");
        // The entry keeps the extension of the font file that was found, in lower case: "title"
        // taken from "Title.TTF" becomes "fonts/title.ttf".
        source.Add(new BundleAssetEntry(name, BundleAssetKind.Font, "fonts/" + name + Path.GetExtension(path).ToLowerInvariant()),
            File.ReadAllBytes(path), file);
    }

    private static void AddFile(BundleSource source, string file, string relative, string kind, string prefix)
    {
        // GetFullPath resolves ".." parts first, so the prefix test below sees the real location.
        // The separator added there keeps a sibling such as "common2" from passing as part of
        // "common".
        var full = Path.GetFullPath(Path.Combine(source.Folder, relative));
        // a listed file must stay inside its bundle folder
        if (!full.StartsWith(Path.GetFullPath(source.Folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            throw new PackException($"{file}: \"{relative}\" is not a file of this bundle folder");
        // The entry keeps subfolders but the asset name does not: the text "lines/intro.txt" is
        // stored as "text/lines/intro.txt" under the name "intro", so another "intro" elsewhere in
        // the bundle is a duplicate.
        var entry = prefix + Path.GetRelativePath(source.Folder, full).Replace('\\', '/');
        source.Add(new BundleAssetEntry(Path.GetFileNameWithoutExtension(full), kind, entry), File.ReadAllBytes(full), file);
    }
}
