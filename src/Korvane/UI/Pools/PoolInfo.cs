using Brenmark.Preferences;
using Brenmark.Scenes;

namespace Korvane.UI.Pools;

/// <summary>Settings of one scene-object pool, as a template or a host component may carry them.</summary>
[Serializable]
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
