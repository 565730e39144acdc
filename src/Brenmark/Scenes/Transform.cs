/*
 * Keeps the parent link, the ordered child list and the local placement of a scene object, and
 * computes world values from them on demand by recursing up the parent chain, so nothing cached
 * needs refreshing when an ancestor moves. World setters convert to local values through the
 * parent and end in the local setters, which call the placement hook. A parent's child list and
 * each child's parent link must change together; roots have no parent and are instead listed by
 * their scene. Re-parenting updates those links, then the scene, placement and hooks, and last the
 * active state of the subtree.
 */
using N = System.Numerics;

using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Mathematics;

namespace Brenmark.Scenes;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, plus the
/// ordered children. World values are derived through the parent chain.
/// </summary>
public partial class Transform : Component
{
    /// <summary>
    /// List order is sibling order, which GetChild, SiblingIndex and the scene's depth-first walk
    /// follow.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnPlacementChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing here keeps the stored rotation at unit length, which the matrix conversion
        // and repeated multiplication in Rotate rely on.
        set { _localRotation = value.normalized; OnPlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnPlacementChanged(); }
    }

    [TemplateIgnore]
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    [TemplateIgnore]
    public Transform? Parent { get; private set; }

    internal List<Transform> ChildList => _children;

    /// <summary>Kept by the UI's canvas walk (see <see cref="WalkPlace"/>).</summary>
    internal WalkPlace WalkPlace;

    [TemplateIgnore]
    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    [TemplateIgnore]
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    // ----- world placement

    [TemplateIgnore]
    public Vector3 Position
    {
        get
        {
            // With row vectors the translation sits in the fourth row, so these three cells are
            // the world position.
            var m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    [TemplateIgnore]
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : (Parent.Rotation * _localRotation).normalized;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    [TemplateIgnore]
    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of the chain's scales (exact without rotated non-uniform scale).</summary>
    [TemplateIgnore]
    public Vector3 LossyScale => Parent is null ? _localScale : Vector3.Scale(Parent.LossyScale, _localScale);

    /// <summary>
    /// Row vectors apply the leftmost factor first: scale, then rotation, then translation. With
    /// scale 2 and position x = 5, local x = 1 maps to 7; translating first would give 12.
    /// </summary>
    internal N.Matrix4x4 LocalMatrix =>
        N.Matrix4x4.CreateScale(_localScale.x, _localScale.y, _localScale.z)
        * N.Matrix4x4.CreateFromQuaternion(new N.Quaternion(_localRotation.x, _localRotation.y, _localRotation.z, _localRotation.w))
        * N.Matrix4x4.CreateTranslation(_localPosition.x, _localPosition.y, _localPosition.z);

    /// <summary>Row-vector matrix from this transform's space to world space.</summary>
    internal N.Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Vector3 TransformPoint(Vector3 p)
    {
        var v = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), LocalToWorldMatrix);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // A zero scale anywhere in the chain leaves the matrix without an inverse, so the result
        // is the zero vector. Assigning Position under such a parent therefore sets the local
        // position to zero.
        if (!N.Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) return Vector3.zero;
        var v = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), inv);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Directions use rotation only, so neither position nor scale in the chain changes them.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    /// <summary>
    /// The delta is in world axes, because it is added to Position and converted back through the
    /// parent.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;
    /// <summary>
    /// The new rotation is the right-hand factor, so it applies before the existing one and turns
    /// about the transform's own axes.
    /// </summary>
    public void Rotate(Vector3 euler) => LocalRotation = _localRotation * Quaternion.Euler(euler);

    // ----- hierarchy

    /// <summary>
    /// Moves under a new parent (null: to the scene root). With <paramref name="worldPositionStays"/> the
    /// world placement is kept by adjusting the local values; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent)) return;
        // A cycle would make every walk up the parent chain, such as Root or LocalToWorldMatrix,
        // run forever. IsChildOf starts at the parent, so the transform itself needs its own test.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error($"SetParent: {Name} cannot become a child of itself or of its own child.");
            return;
        }
        if (parent is not null && parent.IsDestroyed) return;

        // World values are read before the links change, since their getters walk the current
        // parent chain.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var so = SceneObject;
        var oldScene = so.Scene;

        if (Parent is null) oldScene?.RemoveRoot(so);
        else Parent._children.Remove(this);

        Parent = parent;
        Scene? newScene;
        if (parent is null)
        {
            newScene = oldScene;
            newScene?.AddRoot(so);
        }
        else
        {
            parent._children.Add(this);
            newScene = parent.SceneObject.Scene;
        }
        // The scene must be set before RefreshHierarchy below, because an object's IsLive depends
        // on it.
        if (!ReferenceEquals(newScene, oldScene)) so.SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            // The fields are written directly, not through the setters, so the placement hook runs
            // once, after all three values are in place.
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : (Quaternion.Inverse(parent.Rotation) * worldRot).normalized;
            var ps = parent?.LossyScale ?? Vector3.one;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        // Overrides of the hooks can read this flag during the two calls; the finally block clears
        // it even when a hook throws.
        ParentChangeKeepsWorld = worldPositionStays;
        try
        {
            OnPlacementChanged();
            OnHierarchyChanged();
        }
        finally { ParentChangeKeepsWorld = null; }
        // Runs last because it derives the active flag from the new parent and may start component
        // lifecycle calls, which should see finished links and placement.
        so.RefreshHierarchy();
    }

    /// <summary>
    /// Gives the local scale for a world scale a under parent scale b: 6 under 2 gives 3. A parent
    /// scale of nearly zero returns a unchanged, avoiding infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names, "a/b/c".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Takes the first live match at each level and does not go back to try a later sibling of
        // the same name. Empty parts are skipped, so "/a//b" equals "a/b".
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        // A path made only of slashes never leaves the start, and counts as not found.
        return ReferenceEquals(t, this) ? null : t;
    }

    [TemplateIgnore]
    public int SiblingIndex
    {
        // A root's index comes from the scene's list; a detached root has no such list and reports
        // 0.
        get => Parent is null ? RootList()?.IndexOf(SceneObject) ?? 0 : Parent._children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public int GetSiblingIndex() => SiblingIndex;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        // Clamping follows the removal, so the count is already one less: among three siblings,
        // int.MaxValue becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<SceneObject>? RootList() => SceneObject.Scene?.RootList;

    /// <summary>Placement changed (local values of this transform); the UI layout listens through overrides.</summary>
    protected virtual void OnPlacementChanged() => SceneVersion.TouchPlacement(this);

    /// <summary>While a re-parent runs its hooks: whether it keeps the world placement; null otherwise.</summary>
    private protected bool? ParentChangeKeepsWorld { get; private set; }

    /// <summary>Parent, children or order changed.</summary>
    protected virtual void OnHierarchyChanged() => SceneVersion.Touch();

    /// <summary>Takes parent, children and local values of a transform being replaced (Transform to RectTransform).</summary>
    internal void TakeOver(Transform old)
    {
        SceneVersion.Touch();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        if (Parent is not null)
        {
            // Reusing the old slot keeps the sibling order. A root needs no such step, since the
            // scene lists scene objects, not transforms.
            var i = Parent._children.IndexOf(old);
            Parent._children[i] = this;
        }
        foreach (var c in old._children)
        {
            c.Parent = this;
            _children.Add(c);
        }
        // Cleared only after the loop, because changing a list while enumerating it throws.
        old._children.Clear();
        old.Parent = null;
    }

    /// <summary>Unhooks this transform from its parent (or the scene roots) during teardown.</summary>
    internal void DetachForTeardown()
    {
        SceneVersion.Touch();
        // The parent link is needed to choose the list to leave, so it is cleared afterwards.
        if (Parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>Sets parent without lifecycle calls (building clones and templates, both detached).</summary>
    internal void AttachSilently(Transform parent)
    {
        // Neither leaves a previous parent or root list nor checks for cycles, so the transform
        // must not be attached anywhere yet.
        SceneVersion.Touch();
        Parent = parent;
        parent._children.Add(this);
    }

    internal void CopyPlacementFrom(Transform other)
    {
        // Writing the fields directly skips the placement hook, so the version is moved here;
        // parent and children stay as they are.
        SceneVersion.Touch();
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
