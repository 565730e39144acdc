using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tweening;

/// <summary>What a tween was given: a scene object, or one of its components (a transform, a graphic).</summary>
internal readonly struct TweenTarget
{
    private TweenTarget(EngineObject given, Transform transform, Graphic? graphic)
    {
        Given = given;
        Transform = transform;
        Graphic = graphic;
    }

    public EngineObject Given { get; }
    public Transform Transform { get; }

    /// <summary>The graphic given itself; null when a whole object was given.</summary>
    public Graphic? Graphic { get; }

    public bool IsGone => Given.IsDestroyed || Transform.IsDestroyed;

    public static TweenTarget Of(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target switch
        {
            SceneObject o => new TweenTarget(o, o.Transform, null),
            Graphic g => new TweenTarget(g, g.Transform, g),
            Component c => new TweenTarget(c, c.Transform, null),
            _ => throw new ArgumentException($"a tween needs a scene object or a component, not {target.GetType().Name}", nameof(target)),
        };
    }

    /// <summary>The graphics whose colour the tween changes: the one given, or every one under the object.</summary>
    public Graphic[] Graphics() => Graphic is { } g ? [g] : Transform.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);

    /// <summary>True when the target is the given object (or its transform), or lies below it.</summary>
    public bool IsUnder(EngineObject other)
    {
        if (ReferenceEquals(other, Given)) return true;
        var root = other switch
        {
            SceneObject o => o.Transform,
            Component c => c.Transform,
            _ => null,
        };
        return root is not null && (ReferenceEquals(Transform, root) || Transform.IsChildOf(root));
    }
}
