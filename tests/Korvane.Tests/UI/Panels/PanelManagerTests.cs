/*
 * Opens, adopts and closes panels through the PanelManager that Lua scripts reach with
 * LuaHelper.GetPanelManager, on the canvas and layers built by UiHost. A typical test writes
 * template bundles with UiSet, runs a script that requests panels, and calls Settle so the queued
 * bundle requests are served before it looks at the scene. Results are read from the child names
 * of a layer, from Lua globals that the callbacks changed, and from captured log lines. Opening is
 * asynchronous, so assertions placed before Settle would see too little.
 */
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.UI.Behaviours;

namespace Korvane.Tests.UI.Panels;

public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// The templates are named after the script's short name plus Panel: a request for Login looks
    /// for LoginPanel in login.assetpak. Each holds a bare RectTransform, so anything else found on
    /// an opened panel was added by the manager.
    /// </summary>
    private const string Login = """{ "name": "LoginPanel", "components": [ { "type": "RectTransform" } ] }""";
    private const string Tip = """{ "name": "TipPanel", "components": [ { "type": "RectTransform" } ] }""";
    private const string Room = """{ "name": "RoomPanel", "components": [ { "type": "RectTransform" } ] }""";

    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Lists names in sibling order, duplicates included, so the assertions check order and count
    /// as well as presence.
    /// </summary>
    private static string[] Children(SceneObject layer) =>
        [.. Enumerable.Range(0, layer.Transform.ChildCount).Select(i => layer.Transform.GetChild(i).Name)];

    /// <summary>
    /// Lua tables named after the panel act as its module. Awake already sees the Canvas as parent,
    /// so the panel is attached before the module is woken, and the callback comes between Awake
    /// and Start.
    /// </summary>
    [Fact]
    public void A_main_panel_opens_once_under_the_canvas_and_its_module_hears_Awake_then_the_callback_then_Start()
    {
        _ui.UiSet(("login.assetpak", "LoginPanel", Login));
        _ui.Run("""
            calls = {}
            LoginPanel = {}
            function LoginPanel.Awake(go) calls[#calls + 1] = 'Awake ' .. go.Name .. ' ' .. tostring(go.Transform.Parent.Name) end
            function LoginPanel.Start() calls[#calls + 1] = 'Start' end
            panels = Vasquill.LuaHelper.GetPanelManager()
            function opened(go) calls[#calls + 1] = 'opened ' .. go.Name end
            panels:CreatePanel('ui', 'Login', opened)
            """);
        _ui.Settle("login.assetpak");
        // Start is not heard until a frame has run after the panel is made, so settling is
        // followed by one more frame.
        _ui.Frames(1);
        // Asks for a panel that is already open. The expected call list holds one Awake, one
        // opened and one Start, so the repeat must neither build a second panel nor call back
        // again.
        _ui.Run("panels:CreatePanel('ui', 'Login', opened)");
        _ui.Settle("login.assetpak");
        _ui.Frames(1);

        Assert.Equal("Awake LoginPanel Canvas|opened LoginPanel|Start", _ui.Eval("table.concat(calls, '|')"));
        // UiHost creates the three layers first, so a new main panel comes last among the canvas's
        // children.
        Assert.Equal(["TipShowLayer", "Lobby", "BasePanel", "LoginPanel"], Children(_ui.Canvas));
        var panel = _ui.Canvas.Transform.Find("LoginPanel")!;
        Assert.Equal(new Vector3(0, 0, -3), panel.LocalPosition);
        Assert.Equal(Vector3.one, panel.LocalScale);
        Assert.Equal(LayerRegistry.NameToLayer("Default"), panel.SceneObject.Layer);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Contains(_ui.LogLines.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("CreatePanel::>> Login LoginPanel", StringComparison.Ordinal));
        Assert.DoesNotContain(_ui.LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Room_panels_open_twice_tip_panels_look_for_the_bare_name_and_closing_takes_the_instance_name()
    {
        _ui.UiSet(("room.assetpak", "RoomPanel", Room), ("tip.assetpak", "TipPanel", Tip), ("login.assetpak", "LoginPanel", Login));
        // Both room requests are queued before either is served. The fourth argument of
        // CreatePanel ends up as the panel's tag, and nil stands for no callback.
        _ui.Run("""
            panels = Vasquill.LuaHelper.GetPanelManager()
            panels:CreateRoomPanel('ui', 'Room')
            panels:CreateRoomPanel('ui', 'Room')
            panels:CreateTipPanel('ui', 'Tip')
            panels:CreatePanel('ui', 'Login', nil, 'ScriptTag')
            """);
        _ui.Settle("room.assetpak", "tip.assetpak", "login.assetpak");
        Assert.Equal("ScriptTag", _ui.Canvas.Transform.Find("LoginPanel")!.SceneObject.Tag);
        // Requested after the first tip is already open under the name TipPanel. The check for an
        // open tip uses the bare name Tip, finds nothing, and a second TipPanel appears.
        _ui.Run("panels:CreateTipPanel('ui', 'Tip')");
        _ui.Settle("tip.assetpak");

        Assert.Equal(["RoomPanel", "RoomPanel"], Children(_ui.Lobby));
        // Room panels sit at the origin of their layer, whereas tip panels, like main panels, are
        // placed at z -3.
        Assert.Equal(Vector3.zero, _ui.Lobby.Transform.GetChild(0).LocalPosition);
        Assert.Equal(["TipPanel", "TipPanel"], Children(_ui.Tips));
        Assert.Equal(new Vector3(0, 0, -3), _ui.Tips.Transform.GetChild(1).LocalPosition);

        // Closing goes by the instance name, so Login matches nothing and LoginPanel stays. The
        // room and tip calls name real instances, and each takes away one of two equal names.
        _ui.Run("""
            panels:ClosePanel('Login')
            panels:CloseRoomPanel('RoomPanel')
            panels:CloseTipPanel('TipPanel')
            """);
        // Removal is checked after a frame, so these assertions do not require closing to take
        // effect at once.
        _ui.Frames(1);
        Assert.Contains("LoginPanel", Children(_ui.Canvas));
        Assert.Equal(["RoomPanel"], Children(_ui.Lobby));
        Assert.Equal(["TipPanel"], Children(_ui.Tips));

        _ui.Run("panels:ClosePanel('LoginPanel')");
        _ui.Frames(1);
        Assert.DoesNotContain("LoginPanel", Children(_ui.Canvas));
    }

    [Fact]
    public void Base_panels_open_hidden_by_their_listed_names_without_a_script_behaviour_skipping_missing_ones()
    {
        // Written directly because UiSet takes one template per entry and this bundle needs two.
        // It has to be on disk before the script asks for Shared, which maps to shared.assetpak.
        _ui.Bundles.Write("ui/shared.assetpak", new AssetBundleBuilder("shared.assetpak")
            .AddAsset("A", BundleAssetKind.Template, "a.json", """{ "name": "A", "components": [ { "type": "RectTransform" } ] }"""u8.ToArray())
            .AddAsset("B", BundleAssetKind.Template, "b.json", """{ "name": "B", "components": [ { "type": "RectTransform" } ] }"""u8.ToArray())
            .Build());
        _ui.UiSet();
        // Missing is listed between two real names to show that a gap does not end the loop. Here
        // select('#', ...) counts the callback's arguments, so it tells a call with none (0) from
        // a call with nil (1), and done would stay 'no' if the callback never ran.
        _ui.Run("""
            panels = Vasquill.LuaHelper.GetPanelManager()
            done = 'no'
            panels:CreateBasePanel('ui', 'Shared', { 'A', 'Missing', 'B' }, function(...) done = select('#', ...) end)
            """);
        _ui.Settle("shared.assetpak");

        Assert.False(_ui.Base.ActiveSelf);
        Assert.Equal(["A", "B"], Children(_ui.Base));
        // Lua numbers reach C# as doubles, hence 0.0 and not 0.
        Assert.Equal(0.0, _ui.Eval("done"));
        Assert.Null(_ui.Base.Transform.GetChild(0).GetComponent<LuaBehaviour>());
        Assert.Equal("B", _ui.Eval("panels:getBasePanelChild('B').Name"));
        Assert.Contains(_ui.LogLines.Messages, m => m == "CreateBasePanel::>> Shared");
    }

    /// <summary>
    /// The child is attached by hand, so no bundle is involved. The layer is still active although
    /// UiHost has already added the manager; the first lookup is what hides it, and the child is
    /// found all the same.
    /// </summary>
    [Fact]
    public void The_base_layer_is_hidden_on_first_use_and_a_missing_child_is_an_error_to_the_script()
    {
        var child = new SceneObject("Inside", typeof(RectTransform));
        child.Transform.SetParent(_ui.Base.Transform, false);
        Assert.True(_ui.Base.ActiveSelf);

        Assert.Equal("Inside", _ui.Eval("Vasquill.LuaHelper.GetPanelManager():getBasePanelChild('Inside').Name"));
        Assert.False(_ui.Base.ActiveSelf);
        // A failed lookup surfaces as a ScriptException from the running script instead of nil,
        // and its message names the missing child.
        var failure = Assert.Throws<Brenmark.Lua.ScriptException>(() => _ui.Run("Vasquill.LuaHelper.GetPanelManager():getBasePanelChild('Nope')"));
        Assert.Contains("Nope", failure.Message);
    }

    /// <summary>
    /// Covers three ways to fail: nope is not a known bundle set, empty.assetpak exists but holds
    /// TipPanel and not EmptyPanel, and gone.assetpak was never written. A callback in any of these
    /// cases would raise called above 0.
    /// </summary>
    [Fact]
    public void An_unknown_bundle_set_or_template_opens_nothing_and_calls_nothing()
    {
        _ui.UiSet(("login.assetpak", "LoginPanel", Login), ("empty.assetpak", "TipPanel", Tip));
        _ui.Run("""
            called = 0
            panels = Vasquill.LuaHelper.GetPanelManager()
            panels:CreatePanel('nope', 'Login', function() called = called + 1 end)
            panels:CreateBasePanel('nope', 'Shared', { 'A' }, function() called = called + 1 end)
            panels:CreateTipPanel('ui', 'Empty', function() called = called + 1 end)
            panels:CreateRoomPanel('ui', 'Gone', function() called = called + 1 end)
            """);
        // Waits on the two bundles requested from the ui set; the calls for nope have no set in
        // which to queue.
        _ui.Settle("empty.assetpak", "gone.assetpak");

        Assert.Equal(0.0, _ui.Eval("called"));
        // The two messages differ in their tail: a main panel also reports the template name,
        // while a base panel request, which lists several, stops at the bundle.
        Assert.Contains("CreatePanel res: nope  is nil  assetname:login.assetpak   uiname:LoginPanel", _ui.LogLines.Messages);
        Assert.Contains("CreatePanel res: nope  is nil  assetname:shared.assetpak", _ui.LogLines.Messages);
        Assert.Equal(["TipShowLayer", "Lobby", "BasePanel"], Children(_ui.Canvas));
        Assert.Empty(Children(_ui.Tips));
        Assert.Empty(Children(_ui.Lobby));
    }

    /// <summary>
    /// Adopting resets the position from (4, 5, 6) to zero but keeps layer number 5, unlike a panel
    /// opened from a bundle, which lands on Default. Awake reports Lobby, so the object is moved
    /// before its behaviour wakes the module.
    /// </summary>
    [Fact]
    public void Adopted_objects_move_under_their_layer_keep_their_layer_number_and_get_the_behaviour()
    {
        // Lua names are case sensitive: Card is the module table matched by the object's name, and
        // card is the object itself.
        _ui.Run("""
            seen = {}
            Card = {}
            function Card.Awake(go) seen[#seen + 1] = go.Transform.Parent.Name end
            """);
        var card = new SceneObject("Card", typeof(RectTransform)) { Layer = 5 };
        card.Transform.LocalPosition = new Vector3(4, 5, 6);
        _ui.Lua.State!.SetValue("card", card);

        _ui.Run("Vasquill.LuaHelper.GetPanelManager():onSetRoomParent(card)");

        Assert.Same(_ui.Lobby.Transform, card.Transform.Parent);
        Assert.Equal(Vector3.zero, card.Transform.LocalPosition);
        Assert.Equal(5, card.Layer);
        Assert.Equal("Lobby", _ui.Eval("seen[1]"));
    }
}
