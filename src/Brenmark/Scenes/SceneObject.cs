using Brenmark.Inputs;

namespace Brenmark.Scenes;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, components (the first is always its transform)
/// and, through the transform, children. Created in the current engine's scene unless made detached
/// (templates are detached, inactive-out-of-scene trees).
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _tag = TagRegistry.Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal bool TearingDown;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, Scene.Current, rect: false) { }

    /// <summary>Creates the object with the given components (a <see cref="RectTransform"/> among them replaces the transform).</summary>
    public SceneObject(string name, params Type[] components) : this(name, Scene.Current, components.Contains(typeof(RectTransform)))
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene, bool rect)
    {
        Name = name;
        var tr = rect ? new RectTransform() : new Transform();
        tr.SceneObject = this;
        _components.Add(tr);
        Transform = tr;
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>A new object that belongs to no scene (for templates and tools).</summary>
    public static SceneObject CreateDetached(string name, bool rect = false) => new(name, null, rect);

    [TemplateIgnore]
    public Transform Transform { get; private set; }

    /// <summary>The scene this object lives in; null for detached trees (templates).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set by DontDestroyOnLoad on a root: the object survives scene changes.</summary>
    public bool KeepOnLoad { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            var tag = string.IsNullOrEmpty(value) ? TagRegistry.Untagged : value;
            if (!TagRegistry.IsDefined(tag)) throw new ArgumentException($"Tag is not defined: {tag}", nameof(value));
            _tag = tag;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value >= LayerRegistry.Count) throw new ArgumentOutOfRangeException(nameof(value), $"layer must be 0..{LayerRegistry.Count - 1}");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>In a scene, active in the hierarchy and not destroyed: its behaviours run.</summary>
    internal bool IsLive => Scene is not null && _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    internal override ISceneHost? OwningHost => Scene?.Host;

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the calls that follow from it.</summary>
    internal void RefreshHierarchy()
    {
        SceneVersion.Touch();
        var parent = Transform.Parent;
        _activeInHierarchy = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        // Snapshot: Awake or OnEnable may add components.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++) _components[i].RefreshLiveState();
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshHierarchy();
    }

    /// <summary>Sets the scene of this subtree (moving between detached and in-scene).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    // ----- components

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. When the object is active in a scene, Awake (and OnEnable) run before this returns;
    /// otherwise Awake waits until the object becomes active.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"not a concrete component type: {type.FullName}", nameof(type));
        if (type == typeof(Transform)) return Transform;
        if (type == typeof(RectTransform))
        {
            if (Transform is RectTransform rt) return rt;
            return ReplaceTransformWithRect();
        }
        var component = CreateComponent(type);
        component.SceneObject = this;
        _components.Add(component);
        SceneVersion.Touch();
        component.RefreshLiveState();
        return component;
    }

    internal static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"component type needs a parameterless constructor: {type.FullName}", nameof(type));
        }
    }

    /// <summary>Adds a component without running lifecycle calls (cloning and template reading).</summary>
    internal Component AddComponentSilently(Type type)
    {
        if (type == typeof(Transform)) return Transform;
        if (type == typeof(RectTransform)) return Transform as RectTransform ?? ReplaceTransformWithRect();
        var component = CreateComponent(type);
        component.SceneObject = this;
        _components.Add(component);
        SceneVersion.Touch();
        return component;
    }

    private RectTransform ReplaceTransformWithRect()
    {
        var old = Transform;
        var rt = new RectTransform { SceneObject = this };
        rt.TakeOver(old);
        _components[0] = rt;
        Transform = rt;
        old.IsDestroyed = true;
        return rt;
    }

    internal void RemoveComponentInternal(Component c)
    {
        SceneVersion.Touch();
        _components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its type's simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && ComponentNames.Matches(t, typeName)) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component of type T, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Copies tag, layer and active flag without lifecycle calls (the copy is still detached).</summary>
    internal void CopyFlagsFrom(SceneObject other)
    {
        SceneVersion.Touch();
        _tag = other._tag;
        _layer = other._layer;
        _activeSelf = other._activeSelf;
        _activeInHierarchy = other._activeSelf;
    }

    internal void SetActiveSilently(bool value)
    {
        SceneVersion.Touch();
        _activeSelf = _activeInHierarchy = value;
    }

    internal override void TearDown() => SceneObjectTeardown.Destroy(this);
}
