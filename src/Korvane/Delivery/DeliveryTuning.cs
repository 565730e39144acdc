namespace Korvane.Delivery;

/// <summary>One host's limits for the update's requests (tests shorten them before the game manager is made).</summary>
internal sealed class DeliveryTuning
{
    public DeliveryLimits Limits { get; set; } = DeliveryLimits.Default;
}
