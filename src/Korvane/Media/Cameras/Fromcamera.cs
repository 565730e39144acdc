using System.Collections;
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.Media.Screens;

namespace Korvane.Media.Cameras;

/// <summary>
/// Shows the camera's live picture in the raw image on the same object, and on request freezes it for one
/// frame and hands a square cut of the drawn screen to <see cref="onInitializeItem"/>.
/// </summary>
public sealed class Fromcamera : Behaviour
{
    private const int CameraRate = 12;

    /// <summary>Receives the captured square; its result is ignored.</summary>
    public delegate object? OnInitializeItem(Texture2D texture);

    [TemplateIgnore] // set by the scripts at run time
    public OnInitializeItem? onInitializeItem { get; set; }

    /// <summary>Name of the camera chosen at start.</summary>
    public string? deviceName { get; set; }

    /// <summary>The cameras the system reported at start, in its order.</summary>
    [ScriptHidden]
    public IReadOnlyList<CameraDevice> devices { get; private set; } = [];

    /// <summary>The live camera picture.</summary>
    [ScriptHidden]
    public CameraTexture? tex { get; private set; }

    /// <summary>The camera service used at the next start; the system's unless a test or platform sets one.</summary>
    [ScriptHidden, TemplateIgnore]
    public ICameraService Service
    {
        get => _service ??= Cameras.ServiceOf(Host.Of(this));
        set => _service = value;
    }

    private ICameraService? _service;

    public void onStart() => StartRoutine(start());

    public void onPause(int size, int offx, int offy)
    {
        if (tex is not { IsPlaying: true } camera) return;
        camera.Pause();
        StartRoutine(getTexture(size, offx, offy));
    }

    public void onStop()
    {
        if (tex is not { IsPlaying: true } camera) return;
        camera.Stop();
        StopAllRoutines();
    }

    /// <summary>Switches to the first other camera in the list; with one camera nothing changes.</summary>
    public void onChangeDevice()
    {
        if (tex is not { IsPlaying: true } camera) return;
        var other = devices.FirstOrDefault(d => d.Name != camera.DeviceName);
        if (other is not null) camera.DeviceName = other.Name;
    }

    /// <summary>Asks for permission, then starts the first camera at the screen's size.</summary>
    public IEnumerator start()
    {
        var permission = Service.RequestPermission();
        while (!permission.IsDone) yield return null;
        if (permission.IsGranted) StartCamera();
    }

    /// <summary>After the frame is drawn: the size × size square at (offx, offy) of the screen, then live again.</summary>
    public IEnumerator getTexture(int size, int offx, int offy)
    {
        yield return WaitForEndOfFrame.Instance;
        var shot = ScreenGrab.Grab(Brenmark.Loop.Engine.Current, new Rect(offx, offy, size, size), TextureFormat.RGBA32, out var error);
        tex?.Play();
        if (shot is null)
        {
            Log.Error("Fromcamera onPause: " + error);
            yield break;
        }
        var receiver = onInitializeItem;
        if (receiver is null) yield break;
        try
        {
            receiver(shot);
        }
        catch (Exception e)
        {
            Log.Error("Fromcamera onInitializeItem: " + e.Message);
        }
    }

    protected override void Update() => tex?.UpdateFrame();

    protected override void OnDestroy()
    {
        if (tex is null) return;
        tex.Stop();
        Destroy(tex);
        tex = null;
    }

    private void StartCamera()
    {
        devices = Service.ListDevices();
        if (devices.Count == 0)
        {
            Log.Error("Fromcamera onStart: no camera on this device");
            return;
        }
        deviceName = devices[0].Name;
        if (tex is not null) Destroy(tex);
        tex = new CameraTexture(Service, deviceName, Screen.Width, Screen.Height, CameraRate) { WrapMode = TextureWrapMode.Repeat };
        if (SceneObject.GetComponent<RawImage>() is { } image) image.Texture = tex;
        tex.Play();
    }
}
