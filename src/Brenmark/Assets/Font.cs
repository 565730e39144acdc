namespace Brenmark;

/// <summary>A font file's bytes (TTF, OTF or one face of a TTC collection). Backends rasterise from these.</summary>
public class Font : EngineObject
{
    public Font(byte[] data, int faceIndex = 0)
    {
        Data = data;
        FaceIndex = faceIndex;
    }

    public byte[] Data { get; }
    public int FaceIndex { get; }
}
