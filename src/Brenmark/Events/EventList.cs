namespace Brenmark.Events;

/// <summary>A list of listeners without argument (a button's click, for one).</summary>
public class EventList : EventListBase
{
    public void AddListener(Action listener) => Add(listener);

    public void RemoveListener(Action listener) => Remove(listener);

    public void Invoke()
    {
        foreach (var d in _listeners)
        {
            try { ((Action)d)(); }
            catch (Exception e) { Report(e); }
        }
    }
}
