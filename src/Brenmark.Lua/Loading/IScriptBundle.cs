namespace Brenmark.Lua.Loading;

/// <summary>An opened bundle of script files (text assets named "&lt;File&gt;.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the named text asset, or null when the bundle has none by that name.</summary>
    byte[]? ReadAsset(string assetName);
}
