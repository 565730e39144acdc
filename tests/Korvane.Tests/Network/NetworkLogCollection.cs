namespace Korvane.Tests.Network;

/// <summary>Tests that assert log lines; the log sinks are process-wide, so these run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkLogCollection
{
    public const string Name = "Network log";
}
