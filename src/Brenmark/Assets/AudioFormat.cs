/*
 * Selects which header parser AudioClip.FromBytes runs.
 */
namespace Brenmark.Assets;

public enum AudioFormat
{
    /// <summary>
    /// Passed in, it makes FromBytes detect the format.
    /// </summary>
    Unknown = 0,
    Wav,
    Ogg,
    Mp3,
}
