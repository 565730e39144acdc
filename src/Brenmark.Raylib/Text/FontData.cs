using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Brenmark.Raylib.Text;

/// <summary>
/// The bytes of a font file where the rasteriser reads them: a system font file mapped into memory (only
/// the pages of the tables and glyphs used are ever read in), or a font already in memory, pinned. The
/// faces of a collection share one; nothing is copied.
/// </summary>
public sealed unsafe class FontData : IDisposable
{
    private readonly MemoryMappedFile? _file;
    private readonly MemoryMappedViewAccessor? _view;
    private GCHandle _pin;
    private bool _disposed;

    private FontData(byte* pointer, long length, MemoryMappedFile? file, MemoryMappedViewAccessor? view, GCHandle pin)
    {
        Pointer = pointer;
        Length = length;
        _file = file;
        _view = view;
        _pin = pin;
    }

    public byte* Pointer { get; }
    public long Length { get; }

    /// <summary>A font file mapped read-only; an empty file cannot be mapped and gives an IOException like an unreadable one.</summary>
    public static FontData Map(string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) throw new IOException("the font file is empty: " + path);
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            return new FontData(p + view.PointerOffset, length, file, view, default);
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    /// <summary>Bytes already in memory, pinned where they are for as long as this lives.</summary>
    public static FontData Pin(byte[] bytes)
    {
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        return new FontData((byte*)pin.AddrOfPinnedObject(), bytes.Length, null, null, pin);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_view is not null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _file?.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
