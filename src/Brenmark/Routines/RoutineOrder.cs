namespace Brenmark.Routines;

/// <summary>
/// The resume order of every routine parked for step 4 of the frame (next frame, time, condition,
/// operation and routine waits), as a linked list whose nodes carry increasing labels, so two routines
/// compare by label alone. A routine keeps its place while it waits and when it parks again; one parked
/// while another is being resumed takes the place just before that one, as the frame list always had it;
/// any other goes to the end. Labels leave wide gaps and are handed out afresh when a gap runs out.
/// </summary>
internal sealed class RoutineOrder
{
    private const long Gap = 1L << 32;

    private Routine? _head;
    private Routine? _tail;

    public int Count { get; private set; }

    /// <summary>Places an unplaced routine at the end.</summary>
    public void Append(Routine r)
    {
        r.Order = _tail is null ? 0 : _tail.Order + Gap;
        r.Prev = _tail;
        r.Next = null;
        if (_tail is null) _head = r;
        else _tail.Next = r;
        _tail = r;
        r.Placed = true;
        Count++;
        if (r.Order > long.MaxValue / 2) Relabel();
    }

    /// <summary>Places an unplaced routine just before <paramref name="next"/> (which is placed).</summary>
    public void InsertBefore(Routine r, Routine next)
    {
        var prev = next.Prev;
        if (prev is not null && next.Order - prev.Order < 2) Relabel();
        var low = prev?.Order ?? next.Order - Gap;
        r.Order = low + (next.Order - low) / 2;
        r.Prev = prev;
        r.Next = next;
        next.Prev = r;
        if (prev is null) _head = r;
        else prev.Next = r;
        r.Placed = true;
        Count++;
    }

    public void Remove(Routine r)
    {
        if (!r.Placed) return;
        if (r.Prev is null) _head = r.Next;
        else r.Prev.Next = r.Next;
        if (r.Next is null) _tail = r.Prev;
        else r.Next.Prev = r.Prev;
        r.Prev = r.Next = null;
        r.Placed = false;
        Count--;
    }

    /// <summary>Gives every routine a fresh label, the gaps wide again; the order stays as it was.</summary>
    private void Relabel()
    {
        long label = 0;
        for (var r = _head; r is not null; r = r.Next, label += Gap) r.Order = label;
    }
}
