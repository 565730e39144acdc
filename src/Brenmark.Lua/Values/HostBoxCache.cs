using System.Runtime.CompilerServices;

namespace Brenmark.Lua.Values;

/// <summary>
/// Recently seen userdata boxes and the host objects they hold, so a call on an object it has just
/// used costs one stack read instead of a type, size and tag check plus a handle lookup. An entry is
/// filled only after the full check has accepted the box and is dropped by the box's finaliser, so a
/// hit always names a live box of ours. A light userdata that happens to carry the same address
/// resolves to the same object; nothing is ever read through such a pointer.
/// </summary>
internal sealed class HostBoxCache
{
    private const int Size = 256; // a power of two

    private readonly Entry[] _entries = new Entry[Size];

    private struct Entry
    {
        public IntPtr Box;
        public object? Value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(IntPtr box) => (int)((nuint)box >> 4) & (Size - 1);

    /// <summary>The object held by <paramref name="box"/>, or null when the box is not cached (or null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Find(IntPtr box)
    {
        ref var entry = ref _entries[Slot(box)];
        return entry.Box == box ? entry.Value : null;
    }

    public void Remember(IntPtr box, object value)
    {
        ref var entry = ref _entries[Slot(box)];
        entry.Box = box;
        entry.Value = value;
    }

    public void Forget(IntPtr box)
    {
        ref var entry = ref _entries[Slot(box)];
        if (entry.Box != box) return;
        entry.Box = IntPtr.Zero;
        entry.Value = null;
    }
}
