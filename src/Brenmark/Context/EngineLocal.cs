using System.Runtime.CompilerServices;

namespace Brenmark.Context;

/// <summary>
/// State kept once per engine, made on first use, and once more for the process: work that runs outside
/// any engine (a tool, start-up before the engine) uses the process's. A registry reads both: what its
/// engine added over what the process holds, so two engines side by side never see each other's.
/// </summary>
public sealed class EngineLocal<T>(Func<T> create) where T : class
{
    private readonly ConditionalWeakTable<EngineContext, T> _ofEngine = new();

    /// <summary>The process's own, for work outside any engine.</summary>
    public T Process { get; } = create();

    /// <summary>The ambient engine's (see <see cref="EngineContext.Ambient"/>), else null.</summary>
    public T? OfEngine => EngineContext.Ambient is { } engine ? Of(engine) : null;

    /// <summary>The ambient engine's, else the process's.</summary>
    public T Current => OfEngine ?? Process;

    public T Of(EngineContext engine) =>
        _ofEngine.TryGetValue(engine, out var value) ? value : _ofEngine.GetValue(engine, _ => create());
}
