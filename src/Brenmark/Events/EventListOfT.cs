namespace Brenmark.Events;

/// <summary>A list of listeners that take one argument (an integer, a string, a real or a flag).</summary>
public class EventList<T> : EventListBase
{
    public void AddListener(Action<T> listener) => Add(listener);

    public void RemoveListener(Action<T> listener) => Remove(listener);

    public void Invoke(T value)
    {
        foreach (var d in _listeners)
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
