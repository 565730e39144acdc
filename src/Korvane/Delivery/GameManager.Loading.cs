/*
 * Puts up the loading window, then starts the check that decides whether packaged content must be
 * extracted. onShowLoading takes the window's template from the built-in resources or from the UI
 * bundle set, and both ways go through MakeLoadingWindow before onCheckExtractResource. A missing
 * template or bundle set is logged and ends the start-up there, since the check is only reached
 * once a window has been made.
 */
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Bundles;
using Korvane.Configuration;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string LoadingWindowName = "loadingwinPanel";
    public const string BuiltInLoadingWindow = "loading/loadingWin";
    public const string LoadingBundle = "loadingwin.assetpak";

    /// <summary>Shows the loading window, from the data folder's UI bundles once content has been extracted.</summary>
    public void onShowLoading()
    {
        // The parent is found by tag and the scaler by object name; either may be null, and
        // MakeLoadingWindow then skips the step that needs it.
        var parent = SceneObject.FindWithTag("Canvas");
        var scaler = SceneObject.Find("Canvas")?.GetComponent<CanvasScaler>();
        // An extraction deletes its success mark first, so after an interrupted one the built-in
        // template is used, not bundles from a half-filled folder.
        if (!LooksExtracted())
        {
            var template = Resources.Load<SceneObject>(BuiltInLoadingWindow);
            if (template is null)
            {
                Log.Error("built-in loading window missing: " + BuiltInLoadingWindow);
                return;
            }
            MakeLoadingWindow(template, parent, scaler);
            onCheckExtractResource();
            return;
        }

        var set = facade.GetManager<ResourceManager>(HostConstants.UiBundleSet);
        if (set is null)
        {
            Log.Error("onShowLoading: no bundle set " + HostConstants.UiBundleSet);
            return;
        }
        set.SetDir(HostConstants.UiBundleSet + "/");
        // The prefab is requested only from the set's initialization callback, so the window may
        // not exist yet when this method returns.
        set.Initialize(HostConstants.UiBundleSet, () => set.LoadPrefab(LoadingBundle, LoadingWindowName, objs =>
        {
            if (objs.Length == 0 || objs[0] is not SceneObject template)
            {
                Log.Error("onShowLoading: no " + LoadingWindowName + " in " + LoadingBundle);
                return;
            }
            MakeLoadingWindow(template, parent, scaler);
            set.UnloadAssetBundle(HostConstants.UiBundleSet, false);
            onCheckExtractResource();
        }));
    }

    /// <summary>Removes the splash logo, blacks the camera out, keeps the display awake and starts the check.</summary>
    public void onCheckExtractResource()
    {
        // Logo and camera are optional: without them the check still starts.
        var logo = SceneObject.Find("comlogo");
        if (logo is not null) Destroy(logo);
        var camera = SceneObject.FindWithTag("GuiCamera")?.GetComponent<Camera>();
        if (camera is not null) camera.BackgroundColor = new Color(0, 0, 0, 1);
        Screen.SleepTimeout = Brenmark.Platform.SleepTimeout.NeverSleep;
        Application.TargetFrameRate = 30;
        CheckExtractResource();
    }

    private static void MakeLoadingWindow(SceneObject template, SceneObject? parent, CanvasScaler? scaler)
    {
        var window = Instantiate(template);
        window.Name = LoadingWindowName;
        window.Layer = LayerRegistry.NameToLayer("Default");
        // Parented before scale and position are set, so both end up relative to the canvas.
        if (parent is not null) window.Transform.SetParent(parent.Transform, false);
        window.Transform.LocalScale = new Vector3(1, 1, 1);
        window.Transform.LocalPosition = new Vector3(0, 0, 0);
        if (window.Transform is RectTransform rect && scaler is not null) rect.SizeDelta = scaler.ReferenceResolution;
        window.AddComponent<AppView>();
    }
}
