namespace Brenmark.Lua.Values;

/// <summary>
/// Host objects seen by Lua, by integer handle. Lua holds only the handle (inside a full userdata);
/// the userdata's finaliser gives the handle back. One live handle per object, so the same object
/// always maps to the same userdata while Lua keeps it.
/// </summary>
internal sealed class HostObjectTable
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // 0 is never a valid handle
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    public int Count => _handles.Count;

    public bool TryGetHandle(object value, out int handle) => _handles.TryGetValue(value, out handle);

    /// <summary>Gives the object a fresh handle; an older handle of the same object stays valid until released.</summary>
    public int Add(object value)
    {
        int handle;
        if (_freeCount > 0) handle = _free[--_freeCount];
        else
        {
            handle = _next++;
            if (handle >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[handle] = value;
        _handles[value] = handle;
        return handle;
    }

    public object? Get(int handle) => (uint)handle < (uint)_slots.Length ? _slots[handle] : null;

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_slots.Length || handle == 0) return;
        var value = _slots[handle];
        if (value is null) return;
        _slots[handle] = null;
        if (_handles.TryGetValue(value, out var current) && current == handle) _handles.Remove(value);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
    }
}
