namespace Korvane.Media.Video;

/// <summary>Whole seconds as the video controls show them: hh:mm:ss, with a day count and a point in front from 24 hours on.</summary>
public static class PlaybackTime
{
    public static string Format(long seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString("c", System.Globalization.CultureInfo.InvariantCulture);
}
