using Brenmark.Logging;

namespace Brenmark.Scenes;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    [TemplateIgnore]
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");
        internal set => _sceneObject = value;
    }

    internal bool IsAttached => _sceneObject is not null;

    [TemplateIgnore]
    public Transform Transform => SceneObject.Transform;

    [TemplateIgnore]
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    [TemplateIgnore]
    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal override ISceneHost? OwningHost => _sceneObject?.OwningHost;

    /// <summary>Called when the object's "live" state may have changed (in a scene and active in the hierarchy).</summary>
    internal virtual void RefreshLiveState() { }

    /// <summary>Runs the teardown calls of this component (the object is going away or the component is removed).</summary>
    internal virtual void TearDownComponent()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    internal override void TearDown()
    {
        if (this is Transform)
        {
            Log.Error("A Transform cannot be destroyed on its own; destroy its scene object instead.");
            return;
        }
        TearDownComponent();
        _sceneObject?.RemoveComponentInternal(this);
        OnTornDown();
    }
}
