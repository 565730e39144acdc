/*
 * Selects how blank texture pixels start; both formats take 4 bytes per pixel in memory.
 */
namespace Brenmark.Assets;

public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
}
