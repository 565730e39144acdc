/*
 * Checks where script source is taken from: from asset bundles when the loader's BundleMode is on,
 * otherwise from files in the lua folder. Tests write bundles and scripts below the host's root,
 * then either question a LuaLoader directly or start a LuaManager and read a Lua global that tells
 * which copy ran. Bundles have to be registered before modules are read from them; InitStart does
 * that for the manager, so BundleMode must be set before it.
 */
using System.Text;
using Brenmark.Bundles;
using Brenmark.Mathematics;
using Korvane.Script;

namespace Korvane.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    /// <summary>
    /// Comes without a manager of its own: the tests that need one add it after their files are in
    /// place.
    /// </summary>
    private readonly ScriptHost _host = new(create: false);

    public void Dispose() => _host.Dispose();

    private void Bundle(string relative, params (string File, string Source)[] scripts)
    {
        // The bundle is named by its file name alone, without the folder, and FindLoaded is later
        // asked for that same name.
        var builder = new AssetBundleBuilder(Path.GetFileName(relative));
        foreach (var (file, source) in scripts)
            builder.AddAsset(file + ".lua.bytes", BundleAssetKind.Text, "lua/" + file + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        var path = Path.Combine(_host.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, builder.Build());
    }

    [Fact]
    public void Bundle_mode_reads_modules_from_the_bundle_their_folder_names()
    {
        Bundle("lua/lua.assetpak", ("Main", "return 'main'"));
        Bundle("lua/lua_logic.assetpak", ("Game", "return 'game'"));
        Bundle("lua/lua_view_panels.assetpak", ("Lobby", "return 'lobby'"));
        File.WriteAllText(Path.Combine(_host.Root, "lua", "lua_misc.assetpak"), "not a bundle");
        var loader = new LuaLoader { BundleMode = true };

        // Names are taken in lower case; missing and unreadable files are skipped.
        loader.AddBundle("lua/LUA.assetpak");
        loader.AddBundle("lua/lua_logic.assetpak");
        loader.AddBundle("lua/lua_view_panels.assetpak");
        loader.AddBundle("lua/lua_misc.assetpak");
        loader.AddBundle("lua/lua_absent.assetpak");

        // Sorted because the order of the keys is not part of what is checked.
        Assert.Equal(["lua", "lua_logic", "lua_view_panels"], loader.SearchBundles.Keys.Order());
        Assert.Equal("return 'main'", Text(loader.ReadFile("Main.lua")));
        Assert.Equal("return 'main'", Text(loader.ReadFile("Main")));
        // The folder part, in lower case and joined by underscores, picks the bundle: Logic/Game
        // is Game in lua_logic, View/Panels/Lobby is Lobby in lua_view_panels, and a name without
        // a folder is looked up in lua.
        Assert.Equal("return 'game'", Text(loader.ReadFile("Logic/Game")));
        Assert.Equal("return 'lobby'", Text(loader.ReadFile("View/Panels/Lobby")));
        Assert.Null(loader.ReadFile("Logic/Missing"));
        Assert.Null(loader.ReadFile("Misc/Thing"));
        Assert.Null(loader.resMgr);

        // Unloading must close the bundles as well as forget them, hence the second check through
        // FindLoaded.
        loader.UnloadBundles();
        Assert.Null(loader.ReadFile("Logic/Game"));
        Assert.Null(AssetBundle.FindLoaded("lua_logic.assetpak"));
    }

    [Fact]
    public void File_mode_ignores_script_bundles_even_when_present()
    {
        Bundle("lua/lua.assetpak", ("Main", "function Main() from = 'bundle' end"));
        _host.Script("Main.lua", "function Main() from = 'file' end");
        var manager = _host.Holder.AddComponent<LuaManager>();

        manager.InitStart();

        Assert.False(manager.Loader!.BundleMode);
        Assert.Empty(manager.Loader.SearchBundles);
        Assert.Equal("file", manager.State!.GetValue("from"));
        manager.Close();
    }

    [Fact]
    public void In_bundle_mode_InitStart_registers_the_present_script_bundles_and_runs_Main_from_them()
    {
        // Main requires a module from another folder, so the run succeeds only if require also
        // finds its way into the second bundle.
        Bundle("lua/lua.assetpak", ("Main", "function Main() from = require('Logic/Game').where end"));
        Bundle("lua/lua_logic.assetpak", ("Game", "return { where = 'bundle' }"));
        _host.Script("Main.lua", "function Main() from = 'file' end");
        var manager = _host.Holder.AddComponent<LuaManager>();
        // The loader exists as soon as the component is added, which leaves room to switch the
        // mode before InitStart registers the bundles.
        manager.Loader!.BundleMode = true;

        manager.InitStart();

        Assert.Equal(["lua", "lua_logic"], manager.Loader.SearchBundles.Keys.Order());
        Assert.Equal("bundle", manager.State!.GetValue("from"));
        // Fetched before Close, to keep a reference whose IsClosed can be read afterwards.
        var opened = AssetBundle.FindLoaded("lua_logic.assetpak");
        Assert.NotNull(opened);
        manager.Close();
        Assert.True(opened.IsClosed);
    }

    [Fact]
    public void The_host_lists_the_sixteen_script_bundles_whose_keys_follow_the_naming_rule()
    {
        Assert.Equal(16, LuaManager.ScriptBundles.Length);
        Assert.Equal(
            ["lua", "lua_math", "lua_system", "lua_system_reflection", "lua_brenmark", "lua_common", "lua_logic", "lua_view",
             "lua_controller", "lua_misc", "lua_protobuf", "lua_3rd_cjson", "lua_3rd_luabitop", "lua_3rd_pbc", "lua_3rd_pblua", "lua_3rd_sproto"],
            LuaManager.ScriptBundles.Select(LuaLoader.BundleKeyOf));
        // The last part of a module name is the file and does not count: Brenmark/Vector3 gives
        // the key that the list above holds for that folder.
        Assert.Equal("lua_brenmark", Brenmark.Lua.Loading.ScriptLoader.BundleKey("Brenmark/Vector3"));
    }

    /// <summary>
    /// Null passes through, so a missing module shows up as an unequal string and not as an
    /// exception while decoding.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
