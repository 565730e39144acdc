namespace Brenmark.Web;

/// <summary>Byte counts written by the transfer's worker and read when the main thread publishes them.</summary>
internal sealed class WebTransferProgress
{
    private long _downloaded;
    private long _total = -1;

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The announced size, or -1 while none was announced.</summary>
    public long Total => Interlocked.Read(ref _total);

    public void SetTotal(long total) => Interlocked.Exchange(ref _total, total);
    public void Add(long bytes) => Interlocked.Add(ref _downloaded, bytes);

    /// <summary>Raised on the worker after each piece arrives.</summary>
    public Action? Changed { get; set; }

    public void Notify() => Changed?.Invoke();
}
