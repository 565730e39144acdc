/*
 * Names the three quad layouts that ImageGeometry has methods for.
 */
namespace Brenmark.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}
