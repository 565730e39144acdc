namespace Korvane.Tests;

/// <summary>
/// The network tests still run alone: they replace the process's log sinks and read every line. Every
/// other host test has its own engine, host and log capture and runs side by side with the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}
