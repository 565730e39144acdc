namespace Korvane.Tests;

/// <summary>Tests that change process-wide state (log sinks, the script-call hook, the posed platform) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}
