using System.Collections.Concurrent;
using Brenmark.Context;

namespace Brenmark.Platform;

/// <summary>
/// Hands work from other threads to the main thread: posts run at the start of the next frame, oldest first.
/// Posts go to the engine of the posting work (the engine whose thread started it), else to the most
/// recently started engine (the app has one); before any engine exists they wait for the first.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_early = new();
    private static volatile IPlatformContext? s_target;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var engine = EngineContext.Ambient as IPlatformContext ?? s_target;
        if (engine is null) s_early.Enqueue(action);
        else engine.Posts.Post(action);
    }

    /// <summary>True on the thread that runs the current engine.</summary>
    public static bool IsMainThread => EngineContext.OfThread is not null;

    internal static void Bind(IPlatformContext engine)
    {
        s_target = engine;
        while (s_early.TryDequeue(out var a)) engine.Posts.Post(a);
    }

    internal static void Unbind(IPlatformContext engine)
    {
        Interlocked.CompareExchange(ref s_target, null, engine);
    }
}
