using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Korvane.Tests.Widgets;

/// <summary>
/// A headless engine on a driven clock with a screen-space canvas (1920 × 1080 design, matched by width),
/// a camera tagged "GuiCamera", and a Lua state whose recorder functions note every call they get as
/// one line: name(arg,arg,...), in order, in <see cref="Calls"/>.
/// </summary>
internal sealed class WidgetStage : IDisposable
{
    private const string RecorderSource = """
        calls = {}
        function record(name)
          return function(...)
            local parts = {}
            for i = 1, select('#', ...) do
              local v = select(i, ...)
              parts[i] = type(v) == 'table' and (v.name or 'table') or tostring(v)
            end
            calls[#calls + 1] = name .. '(' .. table.concat(parts, ',') .. ')'
            return returns[name]
          end
        end
        returns = {}
        """;

    public WidgetStage(int width = 1920, int height = 1080, PlatformKind platform = PlatformKind.LinuxPlayer)
    {
        Backend = new HeadlessBackend(width, height);
        Engine = new Engine(Backend, new DrivenClock(1.0 / 30));
        Engine.ApplicationState.Platform = platform;
        TagRegistry.Define("GuiCamera");
        var camera = new SceneObject("GuiCamera");
        camera.Tag = "GuiCamera";
        camera.AddComponent<Camera>();
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        CanvasObject.AddComponent<Canvas>();
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        Lua = new LuaState();
        Lua.DoString(RecorderSource, "recorder");
        Engine.RunFrames(1);
    }

    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public SceneObject CanvasObject { get; }
    public RectTransform Root => (RectTransform)CanvasObject.Transform;
    public LuaState Lua { get; }

    /// <summary>A fresh recorder function noting its calls under <paramref name="name"/>.</summary>
    public ScriptFunction Recorder(string name) => (ScriptFunction)Lua.DoString($"return record('{name}')")[0]!;

    /// <summary>A script table with a name field, shown by the recorder as that name.</summary>
    public ScriptTable Caller(string name) => (ScriptTable)Lua.DoString($"return {{ name = '{name}' }}")[0]!;

    /// <summary>Makes the recorder called <paramref name="name"/> return the Lua value <paramref name="luaValue"/>.</summary>
    public void Returns(string name, string luaValue) => Lua.DoString($"returns['{name}'] = {luaValue}");

    public List<string> Calls
    {
        get
        {
            var n = Convert.ToInt32(Lua.DoString("return #calls")[0]);
            var list = new List<string>(n);
            for (var i = 1; i <= n; i++) list.Add((string)Lua.DoString($"return calls[{i}]")[0]!);
            return list;
        }
    }

    /// <summary>Returns the calls noted so far and forgets them.</summary>
    public List<string> TakeCalls()
    {
        var calls = Calls;
        Lua.DoString("calls = {}");
        return calls;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored and pivoted at its centre, built inactive so components added to it can be set up before their creation step.</summary>
    public static SceneObject Box(string name, Transform parent, Vector2 position, Vector2 size, bool active = true)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        if (!active) o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    public void Frame(Action<InputState>? input = null)
    {
        if (input is not null) Backend.QueueInput(input);
        Engine.RunFrames(1);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Lua.Dispose();
    }
}
