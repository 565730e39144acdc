using Brenmark.Assets;
using Brenmark.UI;

namespace Korvane.Media.Video;

/// <summary>The UI element that shows a media player's picture over its rectangle.</summary>
public sealed class MediaDisplay : RawImage
{
    /// <summary>The player whose picture is shown; while it has none, the element's own texture is.</summary>
    public MediaPlayer? Player { get; set; }

    public override Texture2D? MainTexture =>
        Player is { IsDestroyed: false, CurrentTexture: { } picture } ? picture : base.MainTexture;
}
