using System.Globalization;

namespace Korvane.Delivery;

/// <summary>What the loading window's status line and bar show: a text and the bar at done ÷ total.</summary>
public readonly record struct LoadingProgress(string Text, long Done, long Total)
{
    /// <summary>The body of the "UpdateProgress" message: "text,done,total".</summary>
    public string ToMessage() =>
        Text + "," + Done.ToString(CultureInfo.InvariantCulture) + "," + Total.ToString(CultureInfo.InvariantCulture);
}
