/*
 * Decides whether a texture keeps its alpha.
 */
namespace Brenmark;

public enum TextureFormat
{
    /// <summary>
    /// Pixels still take four bytes, alpha held at 255.
    /// </summary>
    RGB24 = 3,
    RGBA32 = 4,
}
