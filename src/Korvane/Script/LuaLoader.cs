using Brenmark.Bundles;
using Brenmark.Lua.Loading;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Script;

/// <summary>
/// The runtime's file loader for the host: plain files under the data folder's "lua" folder, or in
/// bundle mode the script bundles opened by <see cref="AddBundle"/>.
/// </summary>
public class LuaLoader : ScriptLoader
{
    private Manager? m_resMgr;
    private readonly List<AssetBundle> _opened = [];

    private readonly ManagerRegistry? _managers;

    public LuaLoader() => BundleMode = HostConstants.LuaBundleMode;

    /// <summary>A loader of a host, whose registry <see cref="resMgr"/> looks in.</summary>
    public LuaLoader(ManagerRegistry managers) : this() => _managers = managers;

    /// <summary>
    /// The manager registered as "ResourceManager". Nothing registers one under that name, so this
    /// stays none; bundle managers are reached through the bundle-set registry.
    /// </summary>
    internal Manager? resMgr => m_resMgr ??= _managers?.Find<Manager>("ResourceManager");

    /// <summary>
    /// Opens a script bundle (a file name relative to the data folder, such as "lua/lua_logic.assetpak")
    /// and registers it under its key ("lua_logic"). A missing or unreadable file is skipped.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var path = HostPaths.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes, Path.GetFileName(path));
        if (bundle is null) return;
        _opened.Add(bundle);
        AddSearchBundle(BundleKeyOf(bundleName), new ScriptBundle(bundle));
    }

    /// <summary>Closes the script bundles this loader opened; their modules are then not found.</summary>
    public void UnloadBundles()
    {
        foreach (var bundle in _opened) bundle.Unload(true);
        _opened.Clear();
    }

    /// <summary>"lua/lua_logic.assetpak" -> "lua_logic".</summary>
    internal static string BundleKeyOf(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(HostConstants.BundleExtension, "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The runtime loader's lookup, unchanged: a trailing ".lua" is ignored.</summary>
    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);
}
