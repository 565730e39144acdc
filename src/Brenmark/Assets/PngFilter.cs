namespace Brenmark.Assets;

/// <summary>The PNG row filter types; the value is the byte that starts each filtered row.</summary>
internal enum PngFilter : byte
{
    None = 0,
    Sub = 1,
    Up = 2,
    Average = 3,
    Paeth = 4,
}
