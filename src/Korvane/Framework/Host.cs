using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Korvane.Framework;

/// <summary>
/// The host's state for one engine: the bus, the manager registry, and one object per kind of state a
/// subsystem keeps (the script host and its call hook, the server addresses, the network queue). The
/// statics scripts call are thin facades over <see cref="Current"/>, as <see cref="Application"/> is over
/// the engine, so two engines in one process (tests side by side) never share any of it.
/// </summary>
public sealed class Host
{
    private static readonly ConditionalWeakTable<Engine, Host> s_hosts = [];

    // Outside a running engine (a tool building the binding table, a unit test of one type) the state
    // lives here; it behaves like a host whose engine has not started anything.
    private static readonly Host s_detached = new();

    private readonly ConcurrentDictionary<Type, object> _parts = new();

    public Host()
    {
        Bus = new Controller { Owner = this };
        Managers = new ManagerRegistry();
    }

    // The last engine this thread asked for and its host: named calls and manager lookups ask on every
    // call, and a thread runs one engine at a time.
    [ThreadStatic] private static Engine? t_engine;
    [ThreadStatic] private static Host? t_host;

    /// <summary>The host of the engine running on this thread.</summary>
    public static Host Current
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null) return s_detached;
            if (!ReferenceEquals(engine, t_engine))
            {
                t_host = Of(engine);
                t_engine = engine;
            }
            return t_host!;
        }
    }

    /// <summary>The host of an engine, made on first use.</summary>
    public static Host Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_hosts.GetValue(engine, static _ => new Host());
    }

    /// <summary>
    /// The host of the engine the component lives in; a component in no scene belongs to the host of the
    /// engine running on this thread (or to the detached one).
    /// </summary>
    public static Host Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        SceneObject owner;
        try { owner = component.SceneObject; }
        catch (InvalidOperationException) { return Current; } // made by hand and never attached (a test's)
        return owner.Scene?.Engine is Engine engine ? Of(engine) : Current;
    }

    /// <summary>The message bus: commands and views by message name.</summary>
    public IController Bus { get; }

    /// <summary>The managers by registered name.</summary>
    public ManagerRegistry Managers { get; }

    /// <summary>The one object of kind T this host keeps, made on first use (any thread).</summary>
    public T Get<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The same for a kind made by <paramref name="create"/>.</summary>
    public T Get<T>(Func<T> create) where T : class => (T)_parts.GetOrAdd(typeof(T), _ => create());
}
