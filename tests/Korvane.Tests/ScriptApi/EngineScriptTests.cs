/*
 * Drives the script binding table from Lua and checks the results on the host side. A test runs a
 * script through the ScriptHost's Lua state, then compares the returned values or reads globals
 * back with Eval; where input or deferred work matters, it steps the engine by whole frames in
 * between. Lua numbers reach C# as doubles, which is why counts and indices are expected as 1.0 or
 * 2.0. Each test has its own ScriptHost, but static host settings are shared by the process and
 * must be put back by the test that changes them.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Tests.Script;

namespace Korvane.Tests.ScriptApi;

/// <summary>Scripts that build and drive engine objects and UI controls through the binding table.</summary>
public sealed class EngineScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_script_builds_a_button_and_its_listener_runs_when_the_pointer_clicks_it()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        // The reference size equals the 1280x720 screen the input test below reads, so canvas
        // units match screen pixels and the pointer can use the button's own coordinates.
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        UIRuntime.For(_host.Engine);
        _host.Engine.RunFrames(1);

        // Both anchors sit at (0, 0), so AnchoredPosition (300, 200) counts from one corner of the
        // canvas, and the pointer can aim at that same point. The script also looks up the
        // button's component by string name and by type, and both forms of typeof must lead to the
        // same class.
        _host.State.DoString("""
            local B, UI = Brenmark, Brenmark.UI
            clicks = 0
            local go = B.SceneObject.New('OkButton', typeof(B.RectTransform))
            go.Transform:SetParent(B.SceneObject.Find('Canvas').Transform, false)
            local rt = go:GetComponent('RectTransform')
            rt.AnchorMin = B.Vector2.New(0, 0)
            rt.AnchorMax = B.Vector2.New(0, 0)
            rt.SizeDelta = B.Vector2.New(200, 100)
            rt.AnchoredPosition = B.Vector2.New(300, 200)
            go:AddComponent(typeof(UI.Image))
            local button = go:AddComponent(typeof('Brenmark.UI.Button'))
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            found = B.SceneObject.Find('OkButton') == go and go:GetComponent(typeof(UI.Button)) == button
            """);
        Assert.Equal(true, _host.Eval("found"));

        ((HeadlessBackend)_host.Engine.Backend).QueueInput(i => { i.MovePointer(new Vector2(300, 200)); i.PressMouseButton(0); });
        // Press and release are queued for separate frames: the first frame sees the button go
        // down, the second sees it come up at the same point. The click count is read after both.
        _host.Engine.RunFrames(1);
        ((HeadlessBackend)_host.Engine.Backend).QueueInput(i => { i.MovePointer(new Vector2(300, 200)); i.ReleaseMouseButton(0); });
        _host.Engine.RunFrames(1);

        Assert.Equal(1.0, _host.Eval("clicks"));
        EngineObject.DestroyImmediate(canvas);
    }

    [Fact]
    public void Scene_objects_keep_their_identity_activate_copy_and_destroy_from_scripts()
    {
        // The order of steps matters here. The copy is taken before the stone is switched off, and
        // Destroy takes effect later, so the copy's name and position can still be read and the
        // parent still counts two children. Comparing found with stone shows that two routes to
        // one host object give equal script values.
        var results = _host.State.DoString("""
            local B = Brenmark
            local parent = B.SceneObject.New('Board')
            local stone = B.SceneObject.New('Stone')
            stone.Transform:SetParent(parent.Transform, false)
            stone.Transform.LocalPosition = B.Vector3.New(1, 2, 3)
            local copy = B.SceneObject.Instantiate(stone, parent.Transform)
            stone:SetActive(false)
            local found = parent.Transform:Find('Stone').SceneObject
            B.EngineObject.Destroy(copy)
            return found == stone, stone.ActiveSelf, copy.Name, copy.Transform.LocalPosition.y,
                   parent.Transform.ChildCount, tostring(stone):find('Stone') ~= nil
            """);
        Assert.Equal(new object?[] { true, false, "Stone", 2.0, 2.0, true }, results);
        // The frame carries out the pending Destroy. The child that remains is the stone, which
        // still counts although it is inactive.
        _host.Engine.RunFrames(1);
        Assert.Equal(1.0, _host.Eval("Brenmark.SceneObject.Find('Board').Transform.ChildCount"));
    }

    [Fact]
    public void Value_types_have_their_arithmetic_and_the_configuration_reads_as_numbers()
    {
        // Worked through: a + b is (5, 7, 9), doubled (10, 14, 18), less b / 2 = (2, 2.5, 3) gives
        // (8, 11.5, 15). Turning (1, 0, 0) by 90 degrees about z gives a y of about 1, and floor(y
        // + 0.5) hides the rounding error. p is (-1, 1) + (3, 3) = (2, 4), which also covers
        // negation and a number on the left of a vector.
        var results = _host.State.DoString("""
            local V3, V2, C, Q = Brenmark.Vector3, Brenmark.Vector2, Brenmark.Color, Brenmark.Quaternion
            local a, b = V3.New(1, 2, 3), V3.New(4, 5, 6)
            local s = (a + b) * 2 - b / 2
            local turned = Q.Euler(0, 0, 90) * V3.New(1, 0, 0)
            local c = C.New(0.5, 0.5, 0.5, 1) * 2
            local p = -V2.New(1, -1) + 3 * V2.one
            return s.x, s.y, s.z, a == V3.New(1, 2, 3), a == b, math.floor(turned.y + 0.5), c.r,
                   p.x, p.y, Vasquill.AppConst.UpdateMode, Vasquill.AppConst.GameFrameRate, Vasquill.AppConst.DebugMode
            """);
        // The last three values are the settings; UpdateMode and DebugMode must arrive as the
        // number 0.0. In Lua 0 counts as true, so a script has to compare them instead of testing
        // them directly.
        Assert.Equal(new object?[] { 8.0, 11.5, 15.0, true, false, 1.0, 1.0, 2.0, 4.0, 0.0, 30.0, 0.0 }, results);
    }

    [Fact]
    public void Components_have_no_script_constructor_and_framework_helpers_do()
    {
        // Button, LuaManager and View must have a nil New; other scripts here attach components
        // through AddComponent on a scene object. The helper classes can be created, and Util and
        // AppConst instances give access to Int and GameFrameRate.
        var results = _host.State.DoString("""
            return Brenmark.UI.Button.New == nil, Vasquill.LuaManager.New == nil, View.New == nil,
                   Vasquill.LuaDictionary.New() ~= nil, Vasquill.ByteBuffer.New() ~= nil,
                   Vasquill.Util.New().Int('7'), Vasquill.AppConst.New().GameFrameRate
            """);
        Assert.Equal(new object?[] { true, true, true, true, true, 7.0, 30.0 }, results);
    }

    /// <summary>
    /// Five rows try to assign a protected static and expect the error to name both member and
    /// class. The last row assigns nothing: it calls ByteBuffer.New with two strings and expects an
    /// error that names the constructor.
    /// </summary>
    [Theory]
    [InlineData("Vasquill.AppConst.AppName = 'x'", "member 'AppName' of AppConst cannot be assigned")]
    [InlineData("Vasquill.AppConst.GameFrameRate = 60", "member 'GameFrameRate' of AppConst cannot be assigned")]
    [InlineData("Vasquill.AppConst.WebUrlTest = 'http://evil/'", "member 'WebUrlTest' of AppConst cannot be assigned")]
    [InlineData("Vasquill.AppConst.FrameworkRoot = '/'", "member 'FrameworkRoot' of AppConst cannot be assigned")]
    [InlineData("Vasquill.Util.DataPath = '/'", "member 'DataPath' of Util cannot be assigned")]
    [InlineData("Vasquill.ByteBuffer.New('ab', 'cd')", "ByteBuffer.New")]
    public void Read_only_statics_refuse_writes_and_keep_their_value(string code, string message)
    {
        // The values are taken before the attempt and compared afterwards, so a write that raised
        // the error but still changed something would be caught.
        var before = _host.State.DoString("return Vasquill.AppConst.AppName, Vasquill.AppConst.GameFrameRate, Vasquill.AppConst.WebUrlTest, Vasquill.Util.DataPath");
        var e = Assert.Throws<Brenmark.Lua.ScriptException>(() => _host.State.DoString(code));
        Assert.Contains(message, e.ErrorMessage);
        Assert.Equal(before, _host.State.DoString("return Vasquill.AppConst.AppName, Vasquill.AppConst.GameFrameRate, Vasquill.AppConst.WebUrlTest, Vasquill.Util.DataPath"));
    }

    [Fact]
    public void Writable_statics_still_take_script_writes()
    {
        // SocketPort is a static that outlives this test's ScriptHost, so the finally block
        // restores it even when an assertion fails; otherwise later tests would see 8123.
        var port = AppConst.SocketPort;
        try
        {
            _host.State.DoString("Vasquill.AppConst.SocketPort = 8123 Vasquill.AppConst.Extra = 1");
            Assert.Equal(8123, AppConst.SocketPort);
            Assert.Equal(1.0, _host.Eval("Vasquill.AppConst.Extra"));
            Assert.Equal(2.0, _host.Eval("#Vasquill.ByteBuffer.New('ab'):ToBytes()"));
        }
        finally
        {
            AppConst.SocketPort = port;
        }
    }

    [Fact]
    public void Platform_library_types_serve_dates_lists_and_xml()
    {
        // Indexing the ArrayList counts from 0 as in .NET, not from 1 as in a Lua table: after
        // 'black' and 19 are added, list[1] is 19. The XML attribute stays text, so y comes back
        // as "4" and not as 4.0.
        var results = _host.State.DoString("""
            local list = System.Collections.ArrayList.New()
            list:Add('black') list:Add(19)
            local doc = System.Xml.XmlDocument.New()
            doc:LoadXml('<game><move x="3" y="4"/></game>')
            local move = doc.DocumentElement.FirstChild
            return list.Count, list[1], System.DateTime.Now.Year > 2000, move:GetAttribute('y'), doc.DocumentElement.Name
            """);
        Assert.Equal(new object?[] { 2.0, 19.0, true, "4", "game" }, results);
    }

    [Fact]
    public void Scripts_read_keys_screen_and_time_in_their_frame_events()
    {
        // Main.lua has to be on disk before InitStart, since that is where Main comes from; Main
        // then hooks a handler to Frame.Update. The handler adds an entry for a frame in which
        // Escape goes down.
        _host.Script("Main.lua", """
            seen = {}
            function Main()
              Frame.Update:Add(function()
                local B = Brenmark
                if B.Input.GetKeyDown(B.KeyCode.Escape) then
                  seen[#seen + 1] = B.Screen.Width .. 'x' .. B.Screen.Height .. '@' .. B.Time.FrameCount
                end
              end)
            end
            """);
        _host.Manager!.InitStart();
        _host.Engine.RunFrames(2);
        ((HeadlessBackend)_host.Engine.Backend).QueueInput(i => i.PressKey(KeyCode.Escape));
        _host.Engine.RunFrames(2);

        Assert.Equal(1.0, _host.Eval("#seen"));
        Assert.Equal("1280x720@3", _host.Eval("seen[1]"));
    }

    [Fact]
    public void Control_events_reach_script_listeners_with_their_values()
    {
        // Each control writes its new value into got, so the joined text proves the values and
        // their order. The toggle starts off, so flipping it reports true. Both dropdown options
        // are added before Value is set to 1, which counts from 0 and so selects '19x19'. The
        // trigger is called directly with pointer data instead of through queued input, and its
        // listener runs because the entry's EventId is PointerClick.
        var results = _host.State.DoString("""
            local B, UI = Brenmark, Brenmark.UI
            local got = {}
            local function note(v) got[#got + 1] = tostring(v) end
            local go = B.SceneObject.New('Controls', typeof(B.RectTransform))
            local toggle = go:AddComponent(typeof(UI.Toggle))
            toggle.onValueChanged:AddListener(note)
            toggle.IsOn = not toggle.IsOn
            local slider = B.SceneObject.New('Slider', typeof(B.RectTransform)):AddComponent(typeof(UI.Slider))
            slider.onValueChanged:AddListener(note)
            slider.Value = 0.5
            local drop = B.SceneObject.New('Drop', typeof(B.RectTransform)):AddComponent(typeof(UI.Dropdown))
            drop.onValueChanged:AddListener(note)
            drop.Options:Add(UI.OptionData.New('9x9'))
            drop.Options:Add(UI.OptionData.New('19x19'))
            drop.Value = 1
            local trigger = B.SceneObject.New('Trigger', typeof(B.RectTransform)):AddComponent(typeof(B.EventSystems.EventTrigger))
            local entry = B.EventSystems.EventTriggerEntry.New()
            entry.EventId = B.EventSystems.EventTriggerType.PointerClick
            entry.Callback:AddListener(function(data) got[#got + 1] = 'trigger' end)
            trigger.Triggers:Add(entry)
            trigger:OnPointerClick(B.EventSystems.PointerEventData.New(UI.UIRuntime.EventSystem))
            return table.concat(got, ' ')
            """);
        Assert.Equal("true 0.5 1 trigger", results[0]);
    }
}
