using Brenmark.Logging;
using Brenmark.Scenes;

namespace Korvane.UI.Pools;

/// <summary>A fixed set of clones of one template; idle clones wait inactive under the pool's root.</summary>
public class GameObjectPool
{
    private string poolName;
    private Transform poolRoot;
    private SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    /// <summary>Makes initCount clones of the template and puts each away. The pool never grows past them.</summary>
    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, Transform pool)
    {
        this.poolName = poolName;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (var i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public SceneObject NewObjectInstance() => EngineObject.Instantiate(poolObjectPrefab);

    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>The most recently put away object, active again; none (with a warning) when all are out.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName.Equals(pool, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }
}
