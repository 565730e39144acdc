using Brenmark.Logging;

namespace Korvane.UI.Pools;

/// <summary>A stack of plain host objects given back for reuse; it never makes elements itself.</summary>
public class ObjectPool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet = actionOnGet;
    private readonly Action<T>? m_ActionOnRelease = actionOnRelease;

    public int CountAll { get; private set; }

    public int CountInactive => m_Stack.Count;

    /// <summary>Takes the element released last; an empty pool is an error.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0) throw new InvalidOperationException("the pool of " + typeof(T).Name + " is empty");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an element back. Releasing the element already on top is logged, and it is still pushed.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && Same(m_Stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    private static bool Same(T a, T b) =>
        typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(a, b) : ReferenceEquals(a, b);
}
