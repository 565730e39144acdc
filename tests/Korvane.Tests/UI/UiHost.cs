using Brenmark.Logging;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Startup;
using Korvane.Tests.Bundles;
using Korvane.UI.Panels;
using Korvane.Utilities;

namespace Korvane.Tests.UI;

/// <summary>
/// The bundle sets of <see cref="BundleSetFixture"/>, a canvas with the four tagged layer roots, the
/// script host and a panel manager, all registered with a fresh facade. Scripts run through <see cref="Lua"/>.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public UiHost()
    {
        Bundles = new BundleSetFixture();
        foreach (var tag in new[] { "Canvas", "TipShowLayer", "Lobby", "BasePanel" }) TagRegistry.Define(tag);
        Canvas = Layer("Canvas", null, "Canvas");
        Tips = Layer("TipShowLayer", Canvas, "TipShowLayer");
        Lobby = Layer("Lobby", Canvas, "Lobby");
        Base = Layer("BasePanel", Canvas, "BasePanel");
        var facade = AppFacade.Instance;
        facade.AddManager(ManagerName.ResourceList, Bundles.List);
        Lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        Panels = facade.AddManager<PanelManager>(ManagerName.Panel);
    }

    public BundleSetFixture Bundles { get; }
    public SceneObject Canvas { get; }
    public SceneObject Tips { get; }
    public SceneObject Lobby { get; }
    public SceneObject Base { get; }
    public LuaManager Lua { get; }
    public PanelManager Panels { get; }
    public CaptureLogSink LogLines => Bundles.LogLines;

    /// <summary>Writes the UI set: each (bundle, template name, template JSON) and the set's manifest, then opens it.</summary>
    public void UiSet(params (string Bundle, string Asset, string Json)[] templates)
    {
        foreach (var (bundle, asset, json) in templates) Bundles.Template("ui/", bundle, asset, json);
        Bundles.Manifest("ui/", "ui", templates.Select(t => (t.Bundle, Array.Empty<string>())).Distinct().ToArray());
        Bundles.Initialize(Bundles.Ui, "ui");
    }

    public object?[] Run(string source) => Lua.State!.DoString(source);

    public object? Eval(string expression) => Run("return " + expression)[0];

    /// <summary>Runs frames until the UI set has served every queued request.</summary>
    public void Settle(params string[] bundles) =>
        Bundles.Host.Until(() => bundles.All(b => !Bundles.Ui.IsQueued(b)));

    public void Frames(int n) => Bundles.Host.Frames(n);

    public void Dispose()
    {
        Lua.Close();
        foreach (var o in new[] { Canvas }) EngineObject.DestroyImmediate(o);
        Bundles.Dispose();
    }

    private static SceneObject Layer(string name, SceneObject? parent, string tag)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Tag = tag };
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
