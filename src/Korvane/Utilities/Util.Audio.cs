using Brenmark.Assets;
using Brenmark.Web;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The sound clip decoded from a finished download; nil while it runs, on failure, or for no clip.</summary>
    public static AudioClip? GetAudioClip(WebRequest? www) => www is { IsDone: true } ? www.GetAudioClip() : null;
}
