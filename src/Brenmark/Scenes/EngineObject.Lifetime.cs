namespace Brenmark.Scenes;

public abstract partial class EngineObject
{
    /// <summary>Set once Destroy was asked for; the object is torn down at the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Destroys the object at the end of the frame, or at the end of the first frame at least
    /// <paramref name="delay"/> seconds (scaled time) later. Destroying a scene object takes its children too.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        var host = obj.OwningHost ?? Scene.Current?.Host;
        if (host is null)
        {
            DestroyImmediate(obj);
            return;
        }
        host.ScheduleDestroy(obj, delay);
    }

    /// <summary>Tears the object down now (OnDisable and OnDestroy run before this returns).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.TearDown();
    }

    /// <summary>Deep copy of a scene object tree (or of the tree that holds a component, returning the copy of it).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Keeps the root of the given object alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null) return;
        so.Transform.Root.SceneObject.KeepOnLoad = true;
    }

    /// <summary>The engine whose scene holds this object, if any.</summary>
    internal virtual ISceneHost? OwningHost => null;

    internal virtual void TearDown()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        OnTornDown();
    }

    /// <summary>Lets resources (textures, fonts) free what they hold once destroyed.</summary>
    protected virtual void OnTornDown() { }
}
