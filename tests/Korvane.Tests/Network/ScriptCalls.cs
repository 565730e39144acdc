/*
 * Takes over the process-wide Util.ScriptCall while it exists and clears it on disposal. Calls may
 * come from other threads, so the list is locked and readers get a copy.
 */
using Korvane.Utilities;

namespace Korvane.Tests.Network;

/// <summary>Stands in for the script host: records every named call and can make one fail.</summary>
internal sealed class ScriptCalls : IDisposable
{
    private readonly List<(string Name, object?[] Args)> _calls = [];

    public ScriptCalls() => Util.ScriptCall = Call;

    /// <summary>Functions that raise when called.</summary>
    public HashSet<string> Failing { get; } = [];

    public Action<string, object?[]>? OnCall { get; set; }

    public IReadOnlyList<(string Name, object?[] Args)> Calls
    {
        get { lock (_calls) return [.. _calls]; }
    }

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    private object?[]? Call(string module, string func, object?[] args)
    {
        Assert.Equal("Network", module);
        // Recorded before OnCall and before any failure, so a function listed in Failing still
        // shows up in Names.
        lock (_calls) _calls.Add((func, args));
        OnCall?.Invoke(func, args);
        if (Failing.Contains(func)) throw new InvalidOperationException(func + " failed");
        return [];
    }

    public void Dispose() => Util.ScriptCall = null;
}
