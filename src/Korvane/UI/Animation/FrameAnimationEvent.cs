using Brenmark.Scenes;

namespace Korvane.UI.Animation;

/// <summary>What a frame animation tells its listeners: the event type, the animation and the display object.</summary>
public class FrameAnimationEvent
{
    public const string START = "start";
    public const string FRAME_EVENT = "frameEvent";
    public const string COMPLETE = "complete";

    public FrameAnimationEvent(string type, FrameAnimation armature, string animationName, string frameEventName = "")
    {
        this.type = type;
        this.armature = armature;
        this.animationName = animationName;
        name = frameEventName;
    }

    public string type { get; }
    public FrameAnimation armature { get; }
    public string animationName { get; }

    /// <summary>The frame event's name; empty for start and complete.</summary>
    public string name { get; }

    /// <summary>The scene object that shows the animation.</summary>
    public SceneObject displayObject => armature.SceneObject;

    /// <summary>The display object's name, by which listeners are kept.</summary>
    public string displayName => armature.IsDestroyed ? "" : armature.SceneObject.Name;
}
