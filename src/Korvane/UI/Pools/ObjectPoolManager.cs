using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.UI.Pools;

/// <summary>
/// Registered as "ObjectPoolManager". Named pools of scene objects cloned from a template, kept under one
/// "ObjectPool" object beneath the manager, and typed pools of plain host objects keyed by type name.
/// </summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>Parent of every pooled scene object, made on first use under the manager's object.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || m_PoolRootObject.IsDestroyed)
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, false);
                root.Transform.LocalScale = Vector3.one;
                root.Transform.LocalPosition = Vector3.zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>
    /// A new pool of <paramref name="initSize"/> clones under the pool root, replacing any pool of that name
    /// (whose objects stay where they are). The pool never grows, so <paramref name="maxSize"/> changes nothing.
    /// </summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) =>
        poolName is not null && m_GameObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    public SceneObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null) Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    public void Release(string poolName, SceneObject go)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }

    /// <summary>A typed pool stored under the element type's short name, replacing an earlier one.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() =>
        m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    public T? Get<T>() => GetPool<T>() is { } pool ? pool.Get() : default;

    public void Release<T>(T obj) => GetPool<T>()?.Release(obj);
}
