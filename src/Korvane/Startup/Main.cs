using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;

namespace Korvane.Startup;

/// <summary>
/// The entry component: fixes orientation, frame rate and UI scaling, then starts the application two
/// seconds after its first frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "scheduled on the component")]
public class Main : Behaviour
{
    public const float StartDelaySeconds = 2f;

    protected override void Awake()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        DontDestroyOnLoad(SceneObject);
        Application.RunInBackground = true;
        Application.TargetFrameRate = 30;
        Screen.SleepTimeout = Brenmark.Platform.SleepTimeout.NeverSleep;
    }

    protected override void Start()
    {
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;

        var scaler = SceneObject.Find("Canvas")?.GetComponent<CanvasScaler>();
        if (scaler is not null) ApplyScaling(scaler, Application.IsMobilePlatform, Screen.Width, Screen.Height);
        else Log.Error("Main: the entry scene has no Canvas with a canvas scaler");
        Invoke(StartGame, StartDelaySeconds);
    }

    /// <summary>
    /// Phones and tablets keep the design width or height by aspect ratio (compared in single precision);
    /// other platforms get a reference height that keeps the window's aspect at a width of 1920.
    /// </summary>
    public static void ApplyScaling(CanvasScaler scaler, bool mobile, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scaler);
        if (mobile)
        {
            var longSide = Math.Max(width, height);
            var shortSide = Math.Min(width, height);
            var ratio = (float)longSide / shortSide;
            if (ratio < 1.4f) scaler.ReferenceResolution = new Vector2(1920, 1440);
            else if (ratio > 1.7f) scaler.MatchWidthOrHeight = 1f;
            else if (ratio == 1.7f) scaler.MatchWidthOrHeight = 0.5f;
            else scaler.MatchWidthOrHeight = 0f;
            return;
        }
        var referenceHeight = width == 0 ? 0 : height * 1920 / width;
        scaler.ReferenceResolution = new Vector2(1920, referenceHeight);
    }

    public void StartGame() => AppFacade.Of(Host.Of(this)).StartUp();
}
