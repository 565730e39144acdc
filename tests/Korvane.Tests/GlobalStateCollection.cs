namespace Korvane.Tests;

/// <summary>
/// Tests that change what is still process-wide run alone: the engine's log sinks, settings store and
/// main-thread post target, and the platform services (activity bridge, credential store, analytics,
/// dialogs, random source, tick source). The host's own state is per engine and needs none of this.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}
