using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Korvane.Widgets.Small;

/// <summary>Turns a model about the vertical axis as the pointer drags sideways.</summary>
public sealed class RotationModel : Behaviour, IDragHandler
{
    /// <summary>What turns; the component's own transform when left empty.</summary>
    public Transform? target;

    public float speed = 1;

    protected override void Start() => target ??= Transform;

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var t = target ?? Transform;
        // on the parent's side of the current rotation: the turn is about the parent's vertical axis
        t.LocalRotation = Quaternion.AngleAxis(speed * (-0.5f * eventData.Delta.x), Vector3.up) * t.LocalRotation;
    }
}
