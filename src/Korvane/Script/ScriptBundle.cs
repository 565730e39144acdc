using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Lua.Loading;

namespace Korvane.Script;

/// <summary>An opened script bundle as the loader reads it: text assets named "&lt;File&gt;.lua.bytes".</summary>
internal sealed class ScriptBundle(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? ReadAsset(string assetName) =>
        Bundle.IsClosed ? null : Bundle.LoadAsset<TextAsset>(assetName)?.Bytes;
}
