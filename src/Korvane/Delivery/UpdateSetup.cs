namespace Korvane.Delivery;

/// <summary>What an update works with: the data folder (ending with "/"), the servers, the platform folder, the keys it trusts, its limits.</summary>
public sealed record UpdateSetup(
    string DataFolder,
    string CdnServerUrl,
    string WebUrl,
    string Platform,
    ManifestTrust Trust,
    DeliveryLimits Limits);
