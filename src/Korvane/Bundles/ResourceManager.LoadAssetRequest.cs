using Brenmark.Lua;
using Brenmark.Scenes;

namespace Korvane.Bundles;

public partial class ResourceManager
{
    /// <summary>One queued load: the type to load as, the names in result order and the callbacks, each called once.</summary>
    public class LoadAssetRequest
    {
        public Type AssetType = typeof(EngineObject);
        public string[] AssetNames = [];
        public ScriptFunction? ScriptCallback;
        public Action<EngineObject?[]>? HostCallback;
    }
}
