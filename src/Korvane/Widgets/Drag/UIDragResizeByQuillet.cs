using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Script;

namespace Korvane.Widgets.Drag;

/// <summary>
/// Sits on a handle inside a panel and relays drags of the handle to script functions with the geometry
/// a script needs to move or resize the panel; the component itself moves nothing. The start state is
/// captured at each begin drag and stays until the next one.
/// </summary>
public sealed class UIDragResizeByQuillet : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string Owner = nameof(UIDragResizeByQuillet);

    /// <summary>Kept for the scripts; the component does not use it.</summary>
    [ScriptOnly] public float m_validityWidth = 10;

    private Vector3 tTargetPos;
    private Vector3 tMousePos;
    private float tWidth;
    private float tHeight;
    private RectTransform? imgRect;
    private RectTransform? PrantimgRect;
    private ScriptFunction? CallLuaBeginDrag;
    private ScriptFunction? CallLuaEndDrag;
    private ScriptFunction? CallLuaDrag;
    private object? Pcaller; // stored for the scripts; the callbacks do not get it
    private Vector3 m_offset;

    internal Vector3 Offset => m_offset;

    /// <summary>Stores the three callbacks (any may be nil) and the caller value, releasing the ones they replace.</summary>
    public void onSetCallPos(ScriptFunction? BeginDrag, ScriptFunction? Drag, ScriptFunction? EndDrag, object? pcaller)
    {
        OwnedReference.Replace(ref CallLuaBeginDrag, BeginDrag);
        OwnedReference.Replace(ref CallLuaDrag, Drag);
        OwnedReference.Replace(ref CallLuaEndDrag, EndDrag);
        OwnedReference.Replace(ref Pcaller, pcaller);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        tMousePos = new Vector3(eventData.Position.x, eventData.Position.y, 0);
        imgRect = Transform as RectTransform;
        if (imgRect is not null)
        {
            tWidth = imgRect.SizeDelta.x;
            tHeight = imgRect.SizeDelta.y;
        }
        PrantimgRect = Transform.Parent as RectTransform;
        tTargetPos = Transform.Parent?.LocalPosition ?? Vector3.zero;
        var world = PanelPlanePoint(eventData.Position) ?? Vector3.zero;
        m_offset = Transform.Position - world;
        WidgetCall.Run(CallLuaBeginDrag, Owner);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (PanelPlanePoint(eventData.Position) is not { } world || CallLuaDrag is null) return;
        var pointer = Input.MousePosition;
        WidgetCall.Run(CallLuaDrag, Owner, tTargetPos, Transform.Position, new Vector3(pointer.x, pointer.y, 0), tMousePos,
            Transform, PrantimgRect, world, imgRect, tWidth, tHeight, m_offset);
    }

    public void OnEndDrag(PointerEventData eventData) => WidgetCall.Run(CallLuaEndDrag, Owner, PrantimgRect);

    protected override void OnDestroy()
    {
        OwnedReference.Release(ref CallLuaBeginDrag);
        OwnedReference.Release(ref CallLuaDrag);
        OwnedReference.Release(ref CallLuaEndDrag);
        OwnedReference.Release(ref Pcaller);
    }

    /// <summary>
    /// The screen point taken onto the plane of the panel's rectangle. The UI draws in screen space, so a
    /// screen point looks straight along z; a panel turned edge-on to the screen has no such point.
    /// </summary>
    private Vector3? PanelPlanePoint(Vector2 screen)
    {
        var panel = Transform.Parent ?? Transform;
        var normal = panel.Rotation * Vector3.forward;
        if (MathF.Abs(normal.z) < 1e-6f) return null;
        var origin = panel.Position;
        // on the plane: dot(p − origin, normal) = 0, with p = (screen.x, screen.y, z)
        var z = origin.z - ((screen.x - origin.x) * normal.x + (screen.y - origin.y) * normal.y) / normal.z;
        return new Vector3(screen.x, screen.y, z);
    }
}
