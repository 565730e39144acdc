/*
 * Checks how ScriptLoader turns a module name into source text, from files under a search root or
 * from assets in keyed bundles. The loader is configured first and then handed to a LuaState,
 * whose DoFile and require calls go through it. File tests write real scripts to a temporary
 * folder, while bundle tests use the in-memory MemoryBundle.
 */
using Brenmark.Lua.Loading;

namespace Brenmark.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// Each test instance gets its own folder, which Dispose deletes with everything in it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-lua-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        // WriteAllText does not create folders, so "Logic/Game.lua" needs its parent made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void File_mode_resolves_module_paths_under_the_search_root()
    {
        Write("Main.lua", "function Main() loaded = (loaded or '') .. 'main ' end");
        Write("Logic/Game.lua", "Game = { name = 'game' } return 'from file'");
        Write("Logic/Util.lua", "return { twice = function(n) return n * 2 end }");
        var loader = new ScriptLoader();
        loader.AddSearchPath(_root + "/");
        // The root was added with a trailing slash, and the pattern must not end up with two.
        Assert.Equal([_root + "/?.lua"], loader.SearchPatterns);
        using var state = new LuaState(loader);

        // Both spellings load the same file, which only defines Main; "main " is therefore added
        // once, by the single call that follows.
        state.DoFile("Main.lua");
        state.DoFile("Main");
        state.CallFunction("Main");
        Assert.Equal("main ", state.GetValue("loaded"));
        Assert.Equal(new object?[] { "from file" }, state.DoFile("Logic/Game"));
        // Dotted and slashed names both resolve: 4 * 2 + 0 * 2 = 8.
        Assert.Equal(8.0, state.DoString("return require('Logic.Util').twice(4) + require('Logic/Util').twice(0)")[0]);
        var missing = Assert.Throws<ScriptException>(() => state.DoString("require 'Logic.Nope'"));
        Assert.Contains("Logic/Nope.lua", missing.ErrorMessage);
        Assert.Throws<ScriptException>(() => state.DoFile("Nope"));

        // package.path still works behind the loader, for plain Lua libraries outside the search root
        var other = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        // The file lies one folder below the root, where the pattern root/?.lua does not find
        // 'extra', so only package.path can supply it.
        File.WriteAllText(Path.Combine(other, "extra.lua"), "return 'extra'");
        state.DoString($"package.path = '{other}/?.lua;' .. package.path");
        Assert.Equal("extra", state.DoString("return require 'extra'")[0]);
    }

    [Fact]
    public void Bundle_mode_reads_text_assets_from_the_keyed_bundle()
    {
        var loader = new ScriptLoader { BundleMode = true };
        // The folder part selects the bundle and the last part the asset: "View/Panels/Lobby"
        // reads "Lobby.lua.bytes" from "lua_view_panels", and a name without a folder uses "lua".
        loader.AddSearchBundle("lua", new MemoryBundle(("Main.lua.bytes", "return 'main'")));
        loader.AddSearchBundle("lua_logic", new MemoryBundle(("Game.lua.bytes", "return 'game'")));
        loader.AddSearchBundle("lua_view_panels", new MemoryBundle(("Lobby.lua.bytes", "return 'lobby'")));
        using var state = new LuaState(loader);
        Assert.Equal("main", state.DoFile("Main.lua")[0]);
        Assert.Equal("game", state.DoFile("Logic/Game")[0]);
        Assert.Equal("lobby", state.DoFile("View/Panels/Lobby")[0]);
        // Asking the loader directly for a missing asset gives null, not an exception.
        Assert.Null(loader.ReadFile("Logic/Missing"));
    }

    [Theory]
    [InlineData("relative/lua")]
    [InlineData("")]
    public void Search_roots_must_be_full_paths(string root)
    {
        var e = Assert.Throws<ArgumentException>(() => new ScriptLoader().AddSearchPath(root));
        Assert.StartsWith(root + " is not a full path", e.Message);
    }

    private sealed class MemoryBundle(params (string Name, string Text)[] assets) : IScriptBundle
    {
        /// <summary>
        /// Names must match exactly, including case; no match gives null.
        /// </summary>
        public byte[]? ReadAsset(string assetName) =>
            assets.Where(a => a.Name == assetName).Select(a => System.Text.Encoding.UTF8.GetBytes(a.Text)).FirstOrDefault();
    }
}
