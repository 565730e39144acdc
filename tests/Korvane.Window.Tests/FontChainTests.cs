/*
 * Checks how text finds its glyphs, from font files to a packed atlas, using two real fonts read
 * from disk. A chain tries the caller's own font first, then registered fonts, then system
 * entries, and the face's name tells which one answered. The glyph it returns, with its face, is
 * what the atlas rasterises, while the measurer works from the chain directly. Each test builds
 * its own chain, so nothing but the font files is shared.
 */
using Brenmark.Assets;
using Brenmark.Raylib.Text;

namespace Korvane.Window.Tests;

public sealed class FontChainTests
{
    /// <summary>
    /// Absolute paths: where a file is missing, reading its bytes throws and the test fails rather
    /// than being skipped.
    /// </summary>
    private const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Each_code_point_comes_from_the_first_font_in_the_chain_that_has_it()
    {
        var own = new Font(File.ReadAllBytes(Latin)) { Name = "own" };
        // the collection's second face, to show faces of a collection are reachable
        var registered = new Font(File.ReadAllBytes(Cjk), 1) { Name = "registered" };
        using var chain = new FontChain([new SystemFontEntry(Cjk, -1, null)]);
        chain.Register(registered);

        Assert.Equal("own", chain.Resolve(own, 'G').Face?.Name);
        Assert.Equal("registered", chain.Resolve(own, '棋').Face?.Name);
        // With no own font the search starts at the registered one. The system entry is the same
        // file, but its face would be named by path, so the name proves the order.
        Assert.Equal("registered", chain.Resolve(null, 'G').Face?.Name);
        // No font here has this code point, so the result is glyph 0 on the chain's first face,
        // not a null face.
        var missing = chain.Resolve(own, 0x10FFFD);
        Assert.Equal(0, missing.Glyph);
        Assert.Equal("own", missing.Face?.Name);
        Assert.Equal(2, FontFace.CountFaces(registered.Data));
    }

    [Fact]
    public void System_fonts_follow_registered_ones_and_skip_what_they_cannot_cover()
    {
        // The range limits what this entry is asked for: 'A' (0x41) lies inside it, 局 (0x5C40)
        // outside, so the second goes on to the next entry.
        var latinOnly = new SystemFontEntry(Latin, 0, [(0x20, 0x7e)]);
        var cjk = new SystemFontEntry(Cjk, 0, null);
        using var chain = new FontChain([latinOnly, cjk]);
        Assert.Equal(Latin, chain.Resolve(null, 'A').Face?.Name);
        Assert.Equal(Cjk, chain.Resolve(null, '局').Face?.Name);
        Assert.Equal(Latin, chain.PrimaryFace(null)?.Name);
    }

    [Fact]
    public void Unreadable_fonts_are_skipped()
    {
        var junk = new Font([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]) { Name = "junk" };
        using var chain = new FontChain([new SystemFontEntry("/nonexistent/font.ttf", -1, null), new SystemFontEntry(Cjk, 0, null)]);
        Assert.Equal(Cjk, chain.Resolve(junk, '中').Face?.Name);
        Assert.Null(FontFace.Open(junk.Data, 0, "junk"));
        Assert.Null(FontFace.Open(File.ReadAllBytes(Latin), 3, "no such face"));
    }

    [Fact]
    public void Fontconfig_listing_puts_regular_faces_first_and_keeps_coverage()
    {
        var listing = string.Join('\n',
            "/f/Bold.ttf\t0\t200\t0\t20-7e",
            "/f/Regular.ttf\t0\t80\t0\t20-7e a0",
            "/f/Cjk.ttc\t1\t80\t0\t4e00-9fff 20-7e",
            "/f/Cjk.ttc\t1\t80\t0\t4e00-9fff",
            "/f/Bitmap.pcf.gz\t0\t80\t0\t20-7e",
            "/f/Odd.ttf\t0\t80\t0\tnot-hex");
        var list = SystemFonts.ParseFontconfig(listing);
        // The three entries with 80 keep their listing order and the one with 200 goes last. The
        // repeated Cjk face appears once, and the .pcf.gz line is dropped.
        Assert.Equal(["/f/Regular.ttf", "/f/Cjk.ttc#1", "/f/Odd.ttf", "/f/Bold.ttf"], list.Select(e => e.ToString()));
        Assert.True(list[1].MayCover('中'));
        Assert.False(list[1].MayCover(0x3042));
        Assert.True(list[2].MayCover(0x3042)); // coverage unknown: worth opening
        Assert.False(list[0].MayCover('中'));
    }

    [Fact]
    public void Glyphs_are_rasterised_once_per_size_and_measured_as_drawn()
    {
        using var chain = new FontChain([new SystemFontEntry(Cjk, 0, null)]);
        using var atlas = new GlyphAtlas(256);
        var g = chain.Resolve(null, '棋');
        var a = atlas.Get(g.Face!, g.Glyph, 24);
        // 24 and 24.1 share one entry, so with size 48 the count below is two.
        Assert.Equal(a, atlas.Get(g.Face!, g.Glyph, 24.1f));
        var b = atlas.Get(g.Face!, g.Glyph, 48);
        Assert.NotEqual(a, b);
        Assert.Equal(2, atlas.GlyphCount);
        Assert.InRange(b.Width, a.Width * 1.8f, a.Width * 2.2f);
        var version = atlas.Pages[0].Version;
        atlas.ApplyChanges();
        // The first call publishes the new glyphs and raises the version by one; the second has
        // nothing pending and leaves it.
        Assert.Equal(version + 1, atlas.Pages[0].Version);
        atlas.ApplyChanges();
        Assert.Equal(version + 1, atlas.Pages[0].Version);

        var measurer = new TrueTypeTextMeasurer(chain);
        Assert.Equal(24, measurer.Advance(null, '棋', 24, false, false), 0.5f);
        Assert.Equal(measurer.Advance(null, '棋', 24, false, false) + TrueTypeTextMeasurer.BoldOffset(24), measurer.Advance(null, '棋', 24, true, false), 0.01f);
        Assert.Equal(0, measurer.Advance(null, '\n', 24, false, false));
    }

    [Fact]
    public void A_full_atlas_starts_over_between_frames()
    {
        using var chain = new FontChain([new SystemFontEntry(Cjk, 0, null)]);
        using var atlas = new GlyphAtlas(64, 2);
        // TrimIfFull runs only once a second page exists, and the loop ends as soon as it returns
        // true, before another Get could refill the emptied atlas.
        for (var cp = 0x4E00; atlas.Pages.Count < 2 || !atlas.TrimIfFull(); cp++)
        {
            var g = chain.Resolve(null, cp);
            atlas.Get(g.Face!, g.Glyph, 20);
            Assert.True(cp < 0x4E00 + 200, "atlas never filled");
        }
        Assert.Equal(0, atlas.GlyphCount);
        Assert.Empty(atlas.Pages);
    }

    [Fact]
    public void Fonts_the_app_registers_later_are_taken_in_at_the_next_refresh()
    {
        var fonts = new List<Font>();
        using var chain = new FontChain([new SystemFontEntry("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0, null)], () => fonts);
        // This miss comes before the font is added, so the refresh must also overturn an answer
        // already given.
        Assert.Equal(0, chain.Resolve(null, '棋').Glyph);
        fonts.Add(new Font(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")) { Name = "cjk" });
        chain.Refresh();
        Assert.Equal("cjk", chain.Resolve(null, '棋').Face?.Name);
    }
}
