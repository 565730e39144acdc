using System.Buffers.Binary;
using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// A font file's bytes (TTF, OTF or one face of a TTC collection) and the face to use. Backends rasterise
/// from these; <see cref="FontRegistry"/> holds the fonts the app offers to the text fallback chain.
/// </summary>
public class Font : EngineObject
{
    private byte[]? _data;
    private Func<byte[]?>? _read;

    public Font(byte[] data, int faceIndex = 0)
    {
        _data = data;
        FaceIndex = faceIndex;
    }

    public Font(string name, byte[] data, int faceIndex = 0) : this(data, faceIndex) => Name = name;

    private Font(string name, Func<byte[]?> read, int faceIndex)
    {
        Name = name;
        _read = read;
        FaceIndex = faceIndex;
    }

    /// <summary>The font file's bytes, read on first use when the font came from a bundle (empty if they could not be read).</summary>
    public byte[] Data => _data ??= ReadNow();

    public int FaceIndex { get; }

    /// <summary>
    /// A font whose bytes are read when something first rasterises from it (the headless player never
    /// does; a font file is megabytes): <paramref name="head"/> is the start of the file, enough to check
    /// it is a font with that face, and <paramref name="length"/> its whole length.
    /// </summary>
    internal static Font? Deferred(string name, ReadOnlySpan<byte> head, long length, Func<byte[]?> read, int faceIndex = 0)
    {
        var faces = FaceCount(head, length);
        return faceIndex < 0 || faceIndex >= faces ? null : new Font(name, read, faceIndex);
    }

    /// <summary>Reads the bytes of a deferred font now (its bundle is about to close); nothing for a font that has them.</summary>
    internal byte[] ReadNow()
    {
        if (_data is { } data) return data;
        var read = _read;
        _read = null;
        _data = read?.Invoke() ?? [];
        if (_data.Length == 0) Log.Warning("Font " + Name + " could not be read from its bundle");
        return _data;
    }

    /// <summary>
    /// A font from file bytes, or null when they are not a TrueType/OpenType font or collection, or the
    /// face index is not in the collection. A plain font file has the single face 0.
    /// </summary>
    public static Font? Load(string name, byte[]? data, int faceIndex = 0)
    {
        if (data is null) return null;
        var faces = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= faces) return null;
        return new Font(name, data, faceIndex);
    }

    /// <summary>
    /// A font read from a file (named after the file), or null when the file is missing, unreadable or
    /// not a font with that face. For the system fonts the fallback chain may offer.
    /// </summary>
    public static Font? LoadFile(string path, int faceIndex = 0)
    {
        try
        {
            return File.Exists(path) ? Load(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font file could not be read: {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>How many faces the bytes hold: 1 for a font file, the count for a collection, 0 for anything else.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) => FaceCount(data, data.Length);

    /// <summary><see cref="FaceCount(ReadOnlySpan{byte})"/> from the start of a file of <paramref name="length"/> bytes.</summary>
    internal static int FaceCount(ReadOnlySpan<byte> data, long length)
    {
        if (data.Length < 12) return 0;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        switch (tag)
        {
            case 0x00010000: // TrueType outlines
            case 0x4F54544F: // "OTTO", CFF outlines
            case 0x74727565: // "true", older Apple TrueType
                return 1;
            case 0x74746366: // "ttcf", a collection: the header counts the faces and lists their offsets
                var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
                return count > 0 && 12 + 4L * count <= length ? (int)count : 0;
            default:
                return 0;
        }
    }
}
