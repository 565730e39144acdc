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
    public Font(byte[] data, int faceIndex = 0)
    {
        Data = data;
        FaceIndex = faceIndex;
    }

    public Font(string name, byte[] data, int faceIndex = 0) : this(data, faceIndex) => Name = name;

    public byte[] Data { get; }
    public int FaceIndex { get; }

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
    public static int FaceCount(ReadOnlySpan<byte> data)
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
                return count > 0 && 12 + 4L * count <= data.Length ? (int)count : 0;
            default:
                return 0;
        }
    }
}
