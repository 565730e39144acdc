/*
 * Audio kinds told apart by leading bytes; zero, the default, means unrecognised.
 */
namespace Brenmark;

public enum AudioFormat
{
    Unknown = 0,
    Wav,
    Ogg,
    Mp3,
}
