using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Bundles;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.UI.Behaviours;

namespace Korvane.UI.Panels;

/// <summary>
/// Registered as "PanelManager". Opens panels from bundle templates under the four UI layers, ties each to
/// its script module through a <see cref="LuaBehaviour"/>, and closes them by name. An open panel is simply
/// a named child of its layer.
/// </summary>
public partial class PanelManager : Manager
{
    private static readonly Vector3 s_panelDepth = new(0, 0, -3);

    private ResourceManagerList? m_ResList;

    /// <summary>Opens a main panel (template name + "Panel" from the bundle name in lower case) unless one is open.</summary>
    public void CreatePanel(string resname, string name, ScriptFunction? func = null, string tagname = "")
    {
        var (assetName, abName) = PanelNames(name);
        var res = BundleSet(resname, abName, assetName);
        if (res is null) return;
        var layer = Require(Parent, "Canvas");
        if (FindChild(layer, assetName) is not null) return;
        res.LoadPrefab(abName, assetName, objs =>
        {
            var go = Place(objs, assetName, Parent, s_panelDepth, tagname);
            if (go is not null) Open(go, objs[0]!, new OpenPanel(go, PanelKind.Main, resname, name, func));
        });
    }

    /// <summary>Opens a room panel; a panel of the same name already open does not stop it.</summary>
    public void CreateRoomPanel(string resname, string name, ScriptFunction? func = null)
    {
        var (assetName, abName) = PanelNames(name);
        var res = BundleSet(resname, abName, assetName);
        if (res is null) return;
        Require(RoomParent, "Lobby");
        res.LoadPrefab(abName, assetName, objs =>
        {
            var go = Place(objs, assetName, RoomParent, Vector3.zero, "");
            if (go is not null) Open(go, objs[0]!, new OpenPanel(go, PanelKind.Room, resname, name, func));
        });
    }

    /// <summary>Opens a tip panel unless the tip layer has a child named exactly name (not name + "Panel").</summary>
    public void CreateTipPanel(string resname, string name, ScriptFunction? func = null)
    {
        var (assetName, abName) = PanelNames(name);
        var res = BundleSet(resname, abName, assetName);
        if (res is null) return;
        var layer = Require(TipParent, "TipShowLayer");
        if (FindChild(layer, name) is not null) return;
        res.LoadPrefab(abName, assetName, objs =>
        {
            var go = Place(objs, assetName, TipParent, s_panelDepth, "");
            if (go is not null) Open(go, objs[0]!, new OpenPanel(go, PanelKind.Tip, resname, name, func));
        });
    }

    /// <summary>Instantiates every listed template of one bundle under the hidden base layer, then calls func.</summary>
    public void CreateBasePanel(string resname, string abname, string[] names, ScriptFunction? func = null)
    {
        ArgumentNullException.ThrowIfNull(abname);
        ArgumentNullException.ThrowIfNull(names);
        var abName = abname.ToLowerInvariant() + HostConstants.BundleExtension;
        var res = ResList?.GetResManage(resname);
        if (res is null)
        {
            Log.Info("CreatePanel res: " + resname + "  is nil  assetname:" + abName);
            return;
        }
        Require(BasePanel, "BasePanel");
        res.LoadPrefab(abName, names, objs =>
        {
            if (objs is null || objs.Length == 0) return;
            for (var i = 0; i < objs.Length && i < names.Length; i++)
            {
                // a name the bundle does not hold leaves an empty entry: it is skipped, the others still open
                if (objs[i] is not SceneObject template || template.IsDestroyed) continue;
                var go = Instantiate(template);
                go.Name = names[i];
                go.Layer = LayerRegistry.NameToLayer("Default");
                go.Transform.SetParent(BasePanel, true);
                go.Transform.LocalScale = Vector3.one;
                go.Transform.LocalPosition = Vector3.zero;
                go.Transform.LocalEulerAngles = Vector3.zero;
            }
            func?.Call();
            Log.Warning("CreateBasePanel::>> " + abname);
        });
    }

    public void ClosePanel(string name) => Close(Require(Parent, "Canvas"), name);

    public void CloseRoomPanel(string name) => Close(Require(RoomParent, "Lobby"), name);

    public void CloseTipPanel(string name) => Close(Require(TipParent, "TipShowLayer"), name);

    /// <summary>Moves an existing object under the main layer and ties it to its script module.</summary>
    public void onSetParent(SceneObject gameobj) => Adopt(gameobj, Require(Parent, "Canvas"));

    /// <summary>Moves an existing object under the room layer and ties it to its script module.</summary>
    public void onSetRoomParent(SceneObject gameobj) => Adopt(gameobj, Require(RoomParent, "Lobby"));

    /// <summary>The object at that child path under the base layer; a missing one is an error to the script.</summary>
    public SceneObject getBasePanelChild(string name)
    {
        var child = Require(BasePanel, "BasePanel").Find(name)
            ?? throw new InvalidOperationException("the base panel layer has no child " + name);
        return child.SceneObject;
    }

    private ResourceManagerList? ResList => Cached(ref m_ResList, ManagerName.ResourceList);

    private static (string AssetName, string AbName) PanelNames(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return (name + "Panel", name.ToLowerInvariant() + HostConstants.BundleExtension);
    }

    private ResourceManager? BundleSet(string resname, string abName, string assetName)
    {
        var res = ResList?.GetResManage(resname);
        if (res is null) Log.Info("CreatePanel res: " + resname + "  is nil  assetname:" + abName + "   uiname:" + assetName);
        return res;
    }

    /// <summary>The instance of the loaded template placed under a layer, or none when nothing usable arrived.</summary>
    private static SceneObject? Place(EngineObject?[]? objs, string assetName, Transform? layer, Vector3 position, string tagname)
    {
        if (objs is null || objs.Length == 0 || objs[0] is not SceneObject template || template.IsDestroyed) return null;
        // the layer may have gone while the bundle was read
        if (layer is null || layer.IsDestroyed) return null;
        var go = Instantiate(template);
        go.Name = assetName;
        go.Layer = LayerRegistry.NameToLayer("Default");
        if (!string.IsNullOrEmpty(tagname))
        {
            // the scripts name their own tags; the engine wants each one known before it is used
            TagRegistry.Define(tagname);
            go.Tag = tagname;
        }
        go.Transform.SetParent(layer, true);
        go.Transform.LocalScale = Vector3.one;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.identity;
        return go;
    }

    /// <summary>The panels this manager opened that still stand (for development tools, not scripts).</summary>
    [ScriptHidden]
    public OpenPanels Opened { get; } = new();

    /// <summary>Closes an open panel and opens it again from its (possibly changed) template, with its callback.</summary>
    [ScriptHidden]
    public void Reopen(OpenPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Destroy(panel.Instance);
        switch (panel.Kind)
        {
            case PanelKind.Main: CreatePanel(panel.ResName, panel.Name, panel.Func); break;
            case PanelKind.Room: CreateRoomPanel(panel.ResName, panel.Name, panel.Func); break;
            default: CreateTipPanel(panel.ResName, panel.Name, panel.Func); break;
        }
    }

    private void Open(SceneObject go, EngineObject template, OpenPanel panel)
    {
        Opened.Add(panel);
        // adding the behaviour calls the module's Awake at once
        go.AddComponent<LuaBehaviour>();
        panel.Func?.Call(go);
        // a panel opened as asked is news, not a warning
        Log.Info("CreatePanel::>> " + panel.Name + " " + template);
    }

    private static void Adopt(SceneObject gameobj, Transform layer)
    {
        ArgumentNullException.ThrowIfNull(gameobj);
        gameobj.Transform.SetParent(layer, true);
        gameobj.Transform.LocalScale = Vector3.one;
        gameobj.Transform.LocalPosition = Vector3.zero;
        gameobj.Transform.LocalEulerAngles = Vector3.zero;
        gameobj.AddComponent<LuaBehaviour>();
    }

    private static void Close(Transform layer, string name)
    {
        var child = FindChild(layer, name);
        if (child is not null) Destroy(child.SceneObject);
    }

    /// <summary>The direct child of that name; children already being destroyed do not count.</summary>
    private static Transform? FindChild(Transform layer, string name)
    {
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            if (child.Name == name && !child.SceneObject.IsDestroyPending) return child;
        }
        return null;
    }

    private static Transform Require(Transform? layer, string tag) =>
        layer ?? throw new InvalidOperationException("the scene has no object tagged " + tag);
}
