/*
 * Checks how fonts are recognised from the first bytes of their file, loaded by face index and
 * listed in FontRegistry. Header makes data with just the tag and the face count, so nothing here
 * depends on glyph tables. The registry test switches between two engines to show that each keeps
 * its own list.
 */
using Brenmark.Assets;
using Brenmark.Loop;

namespace Brenmark.Tests.Assets;

public class FontTests
{
    /// <summary>
    /// Writes the tag at 0 and the face count at 8, both big-endian, into 64 zeroed bytes. Only
    /// collections use the count; single fonts leave it at 0 and still have one face.
    /// </summary>
    private static byte[] Header(uint tag, uint faces = 0)
    {
        var b = new byte[64];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, tag);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), faces);
        return b;
    }

    /// <summary>
    /// A collection needs 12 header bytes plus 4 per face: three faces end at byte 24 of 64, while
    /// 1000 would need 4012.
    /// </summary>
    public static TheoryData<byte[], int> Faces() => new()
    {
        { Header(0x00010000), 1 },  // TrueType
        { Header(0x4F54544F), 1 },  // OpenType with CFF
        { Header(0x74746366, 3), 3 }, // collection of three faces
        { Header(0x74746366, 1000), 0 }, // collection whose offset table would run past the data
        { Header(0x12345678), 0 },
        { new byte[4], 0 },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Face_count_comes_from_the_file_header(byte[] data, int faces)
    {
        Assert.Equal(faces, Font.FaceCount(data));
        Assert.Equal(faces > 0, Font.Load("f", data) is not null);
        // Face indices start at 0, so the count itself is the first invalid one. For unrecognised
        // data this asks for face 0, which must fail as well.
        Assert.Null(Font.Load("f", data, faceIndex: faces)); // one past the last face
    }

    [Fact]
    public void LoadFile_names_the_font_after_its_file_and_refuses_missing_or_foreign_files()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-font-").FullName;
        try
        {
            var path = Path.Combine(dir, "wqy-microhei.ttc");
            File.WriteAllBytes(path, Header(0x74746366, 2));
            Assert.Equal(("wqy-microhei", 1), (Font.LoadFile(path, 1)!.Name, Font.LoadFile(path, 1)!.FaceIndex));
            Assert.Null(Font.LoadFile(Path.Combine(dir, "missing.ttf")));
            File.WriteAllText(path, "plain text, no font");
            Assert.Null(Font.LoadFile(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Registry_keeps_order_skips_duplicates_and_destroyed_fonts_per_engine()
    {
        using var other = new TestEngine();
        using var test = new TestEngine(); // the engine of this thread and flow from here on
        var a = new Font("Main", Header(0x00010000));
        var b = new Font("CJK", Header(0x74746366, 2), 1);
        var c = new Font("Gone", Header(0x00010000));
        FontRegistry.Register(a);
        FontRegistry.Register(b);
        FontRegistry.Register(a);
        FontRegistry.Register(c);
        // The font is only marked destroyed and stays registered, so the list itself has to filter
        // it out.
        c.IsDestroyed = true;

        Assert.Equal([a, b], FontRegistry.Fonts);
        // The lookup ignores case: the font was registered as "CJK".
        Assert.Same(b, FontRegistry.Find("cjk"));
        Assert.True(FontRegistry.Unregister(a));
        Assert.Equal([b], FontRegistry.Fonts);

        other.Engine.MakeCurrent();
        Assert.DoesNotContain(b, FontRegistry.Fonts);
        Assert.Null(FontRegistry.Find("cjk"));
        test.Engine.MakeCurrent();
        Assert.Same(b, FontRegistry.Find("cjk"));
    }
}
