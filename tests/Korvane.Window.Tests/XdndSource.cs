using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvane.Window.Tests;

/// <summary>
/// A file manager's side of a drag and drop under X (the XDND protocol, version 5), on a connection of its
/// own: it offers a "text/uri-list" to a window, moves over it, drops, hands the list over when the window
/// asks for the selection, and waits for the window to say it has finished.
/// </summary>
internal sealed partial class XdndSource : IDisposable
{
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    private const int EventSize = 192;

    private readonly IntPtr _display;
    private readonly ulong _root, _source;
    private readonly ulong _aware, _selection, _enter, _position, _status, _drop, _finished, _copy, _uriList;

    private XdndSource(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _source = XCreateSimpleWindow(display, _root, 0, 0, 1, 1, 0, 0, 0);
        ulong Atom(string name) => XInternAtom(display, name, 0);
        _aware = Atom("XdndAware");
        _selection = Atom("XdndSelection");
        _enter = Atom("XdndEnter");
        _position = Atom("XdndPosition");
        _status = Atom("XdndStatus");
        _drop = Atom("XdndDrop");
        _finished = Atom("XdndFinished");
        _copy = Atom("XdndActionCopy");
        _uriList = Atom("text/uri-list");
    }

    /// <summary>A source on the display of the environment, or null when none opens.</summary>
    public static XdndSource? Open()
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new XdndSource(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>The top-level window of that title (the one the desktop would show).</summary>
    public ulong FindWindow(string title)
    {
        if (XQueryTree(_display, _root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(_display, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    _ = XFree(name);
                    if (text == title) return w;
                }
            }
        }
        finally { _ = XFree(children); }
        return 0;
    }

    /// <summary>Whether the window says it takes drops (XdndAware), and in which version.</summary>
    public int AwareVersion(ulong window)
    {
        if (XGetWindowProperty(_display, window, _aware, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return 0;
        try { return items == 1 && format == 32 ? (int)Marshal.ReadInt64(data) : 0; }
        finally { _ = XFree(data); }
    }

    /// <summary>
    /// Drags the paths over the window at (x, y) of the root and drops them there. True when the window
    /// accepted the drop and finished it (it has taken the list); false when it refused or did not answer.
    /// </summary>
    public bool Drop(ulong window, int x, int y, IEnumerable<string> paths, TimeSpan timeout)
    {
        var list = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => new Uri(p).AbsoluteUri + "\r\n")));
        _ = XSetSelectionOwner(_display, _selection, _source, 0);
        Send(window, _enter, _source, 5UL << 24, _uriList, 0, 0);
        Send(window, _position, _source, 0, ((ulong)x << 16) | (uint)y, 0, _copy);
        var deadline = DateTime.UtcNow + timeout;
        var accepted = false;
        var dropped = false;
        var ev = new byte[EventSize];
        while (DateTime.UtcNow < deadline)
        {
            if (XPending(_display) == 0)
            {
                Thread.Sleep(5);
                continue;
            }
            _ = XNextEvent(_display, ev);
            var type = BinaryPrimitives.ReadInt32LittleEndian(ev);
            if (type == ClientMessage)
            {
                var message = Long(ev, 40);
                if (message == _status && !dropped)
                {
                    // bit 0 of the second value: the window takes the drop here
                    accepted = (Long(ev, 64) & 1) == 1;
                    if (!accepted) return false;
                    Send(window, _drop, _source, 0, 0, 0, 0);
                    dropped = true;
                }
                else if (message == _finished) return dropped && accepted;
            }
            else if (type == SelectionRequest)
            {
                // the window asks for the list: it goes into the property it names, and the window is told
                var requestor = Long(ev, 40);
                var target = Long(ev, 56);
                var property = Long(ev, 64);
                _ = XChangeProperty(_display, requestor, property, target, 8, 0, list, list.Length);
                var notify = new byte[EventSize];
                BinaryPrimitives.WriteInt32LittleEndian(notify, SelectionNotify);
                BinaryPrimitives.WriteInt32LittleEndian(notify.AsSpan(16), 1);
                SetLong(notify, 32, requestor);
                SetLong(notify, 40, Long(ev, 48));
                SetLong(notify, 48, target);
                SetLong(notify, 56, property);
                SetLong(notify, 64, Long(ev, 72));
                _ = XSendEvent(_display, requestor, 0, 0, notify);
                _ = XFlush(_display);
            }
        }
        return false;
    }

    private void Send(ulong window, ulong message, ulong l0, ulong l1, ulong l2, ulong l3, ulong l4)
    {
        var ev = new byte[EventSize];
        BinaryPrimitives.WriteInt32LittleEndian(ev, ClientMessage);
        BinaryPrimitives.WriteInt32LittleEndian(ev.AsSpan(16), 1);
        SetLong(ev, 32, window);
        SetLong(ev, 40, message);
        BinaryPrimitives.WriteInt32LittleEndian(ev.AsSpan(48), 32);
        SetLong(ev, 56, l0);
        SetLong(ev, 64, l1);
        SetLong(ev, 72, l2);
        SetLong(ev, 80, l3);
        SetLong(ev, 88, l4);
        _ = XSendEvent(_display, window, 0, 0, ev);
        _ = XFlush(_display);
    }

    private static ulong Long(byte[] ev, int at) => BinaryPrimitives.ReadUInt64LittleEndian(ev.AsSpan(at));

    private static void SetLong(byte[] ev, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(ev.AsSpan(at), v);

    public void Dispose()
    {
        _ = XDestroyWindow(_display, _source);
        _ = XCloseDisplay(_display);
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [LibraryImport("libX11.so.6")] private static partial int XDestroyWindow(IntPtr display, ulong window);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);
    [LibraryImport("libX11.so.6")] private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] ev);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte[] ev);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int count);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport("libX11.so.6")] private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
