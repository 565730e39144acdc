namespace Brenmark.Platform;

/// <summary>Screen size and the orientation and sleep settings (a desktop stores them; phones would apply them).</summary>
public sealed class ScreenState
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds until the display dims; <see cref="Brenmark.Platform.SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    public int SleepTimeout { get; set; } = Brenmark.Platform.SleepTimeout.SystemSetting;

    internal void SetSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }
}
