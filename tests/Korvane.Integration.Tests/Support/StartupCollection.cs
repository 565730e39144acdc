namespace Korvane.Integration.Tests.Support;

/// <summary>Start-up runs share process-wide state (the log sinks, the settings store, the main-thread post target): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Start-up";
}
