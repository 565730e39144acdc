using Brenmark.Assets;

namespace Korvane.UI.Animation;

/// <summary>
/// One named animation of sprite frames: the frames in order, the frame rate, how often it plays by
/// default (0: endlessly), and named frame events that fire when their frame is shown.
/// </summary>
public class FrameAnimationClip
{
    public string name = "";
    public List<Sprite> frames = [];
    public float frameRate = 12;
    public int playTimes = 1;

    /// <summary>Frame index → event name; the event fires each time that frame is shown.</summary>
    public Dictionary<int, string> frameEvents = [];
}
