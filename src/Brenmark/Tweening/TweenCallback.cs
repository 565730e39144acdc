using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Brenmark.Tweening;

/// <summary>
/// What a tween runs when it completes. The tween calls <see cref="Release"/> exactly once, after running
/// it or when it drops it (killed, replaced), so callbacks that hold outside references can let them go.
/// </summary>
public abstract class TweenCallback
{
    // Conversions by the callback's type; they hold no state of their own, so one table serves every engine.
    private static readonly ConcurrentDictionary<Type, Func<object, TweenCallback>> s_adapters = new();

    public abstract void Invoke();

    public virtual void Release() { }

    /// <summary>Lets <see cref="Tween.OnComplete(object?)"/> take values of type <typeparamref name="T"/> (script functions, say).</summary>
    public static void AddAdapter<T>(Func<T, TweenCallback> adapt) where T : class
    {
        ArgumentNullException.ThrowIfNull(adapt);
        s_adapters[typeof(T)] = value => adapt((T)value);
    }

    internal static TweenCallback? From(object? value)
    {
        switch (value)
        {
            case null: return null;
            case TweenCallback c: return c;
            case Action a: return new ActionCallback(a);
            // a lambda whose body has a value (() => n++) arrives as a Func
            case Delegate d when d.Method.GetParameters().Length == 0: return new ActionCallback(() => CallDelegate(d));
        }
        for (var type = value.GetType(); type is not null; type = type.BaseType)
        {
            if (s_adapters.TryGetValue(type, out var adapt)) return adapt(value);
        }
        throw new ArgumentException($"a tween cannot call a {value.GetType().Name} when it completes", nameof(value));
    }

    private static void CallDelegate(Delegate d)
    {
        try { d.DynamicInvoke(); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner) { ExceptionDispatchInfo.Throw(inner); }
    }

    private sealed class ActionCallback(Action action) : TweenCallback
    {
        public override void Invoke() => action();
    }
}
