using Brenmark.Logging;

namespace Brenmark.Tests;

/// <summary>Tests that capture the global log run alone, so no other test writes into their capture.</summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection;
