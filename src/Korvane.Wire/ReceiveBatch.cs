namespace Korvane.Wire;

/// <summary>
/// The frame bodies cut from one read, laid end to end in one reusable buffer: a reader that keeps a batch
/// for its connection allocates nothing per frame once the buffer has grown to its usual size.
/// </summary>
public sealed class ReceiveBatch
{
    private byte[] _bytes = new byte[8192];
    private int[] _ends = new int[64];
    private int _used;

    public int Count { get; private set; }

    /// <summary>Bytes the batch holds room for.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>The body at <paramref name="index"/>, valid until the batch is cleared or added to.</summary>
    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            var start = index == 0 ? 0 : _ends[index - 1];
            return _bytes.AsSpan(start, _ends[index] - start);
        }
    }

    public void Add(ReadOnlySpan<byte> body)
    {
        if (_used + body.Length > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_used + body.Length, _bytes.Length * 2));
        if (Count == _ends.Length) Array.Resize(ref _ends, Count * 2);
        body.CopyTo(_bytes.AsSpan(_used));
        _used += body.Length;
        _ends[Count++] = _used;
    }

    public void Clear()
    {
        Count = 0;
        _used = 0;
        // one very large read does not pin its buffer
        if (_bytes.Length > 1024 * 1024) _bytes = new byte[8192];
    }
}
