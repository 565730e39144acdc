/*
 * Fills the script binding table with the engine's scene, rendering, media, input and value types
 * under one module name, then adds a hand-written Instantiate to two of those classes. Register
 * keeps nothing of its own: the table passed in is its only result.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Bundles;
using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Preferences;
using Brenmark.Rendering;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;
using Brenmark.Web;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>The engine's own classes and enumerations, module "Brenmark", by group.</summary>
internal static class EngineApi
{
    public const string Module = "Brenmark";

    /// <summary>
    /// GenericInstances scans only the classes the table holds when it runs, so this must come
    /// before it for the members here to be seen.
    /// </summary>
    public static void Register(ApiTable api)
    {
        // scene graph
        api.Add(Module, typeof(EngineObject), typeof(Component), typeof(Transform), typeof(RectTransform),
            typeof(Behaviour), typeof(SceneObject), typeof(Scene));
        // rendering
        api.Add(Module, typeof(Camera), typeof(Texture2D), typeof(Sprite), typeof(SpriteBorder), typeof(Font));
        // media and loading
        api.Add(Module, typeof(AudioSource), typeof(AudioClip), typeof(WebRequest), typeof(AssetBundle), typeof(AssetBundleManifest),
            typeof(Resources), typeof(AsyncOperation), typeof(TextAsset));
        // application and input
        api.Add(Module, typeof(Application), typeof(Screen), typeof(Time), typeof(Input), typeof(Touch), typeof(Settings));
        // values and enumerations
        api.Add(Module, typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
            typeof(Rect), typeof(RectOffset), typeof(PlatformKind), typeof(TextureFormat), typeof(SleepTimeout),
            typeof(KeyCode), typeof(FontStyle), typeof(TextAnchor), typeof(ScreenOrientation), typeof(TouchPhase),
            typeof(InternetReachability));

        // Copies of objects and templates; the host form is generic over the original's type.
        var instantiate = (Func<EngineObject, Transform?, object?, EngineObject>)((original, parent, worldPositionStays) =>
            EngineObject.Instantiate(original, parent, worldPositionStays is true));
        // The path is plain text that the compiler cannot check, so "Brenmark.EngineObject" has to
        // keep matching the class registered above. The delegate takes its last argument as an
        // object and tests it with "is true": a missing value, or a number such as 1, counts as
        // false.
        api.AddFunction(Module + ".EngineObject", "Instantiate", instantiate);
        api.AddFunction(Module + ".SceneObject", "Instantiate", instantiate);
    }
}
