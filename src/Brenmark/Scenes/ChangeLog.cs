namespace Brenmark.Scenes;

/// <summary>
/// A counter of changes of one kind that also remembers, for the latest changes, which object each came
/// from. A reader that last looked at count N can ask for the owners of every change after N and redo the
/// work for those alone; when the log no longer holds all of them, or one came without an owner, the
/// reader is told so and redoes everything. Only the newest <see cref="Capacity"/> changes are kept.
/// </summary>
internal sealed class ChangeLog
{
    public const int Capacity = 256;

    private readonly long[] _numbers = new long[Capacity];
    private readonly object?[] _owners = new object?[Capacity];

    /// <summary>How many changes were recorded: moves on every <see cref="Record"/>.</summary>
    public long Count { get; private set; }

    /// <summary>Records a change; a null owner means it may touch anything.</summary>
    public void Record(object? owner)
    {
        var n = ++Count;
        var i = (int)(n % Capacity);
        _numbers[i] = n;
        _owners[i] = owner;
    }

    /// <summary>
    /// Adds the owners of every change after <paramref name="since"/> to <paramref name="owners"/> (a
    /// change recorded twice is listed twice); false when some of them are unknown.
    /// </summary>
    public bool TryOwnersSince(long since, List<object> owners)
    {
        if (since < 0 || Count - since > Capacity) return false;
        for (var n = since + 1; n <= Count; n++)
        {
            var i = (int)(n % Capacity);
            if (_numbers[i] != n || _owners[i] is not { } owner) return false;
            owners.Add(owner);
        }
        return true;
    }
}
