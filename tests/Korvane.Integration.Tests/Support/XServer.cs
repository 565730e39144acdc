using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Integration.Tests.Support;

/// <summary>
/// An Xvfb server of the test's own on a display number nobody uses, with access control on: only a
/// client holding the cookie in <see cref="CookieFile"/> may connect.
/// </summary>
internal sealed class XServer : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-x-").FullName;
    private readonly Process _process;
    private readonly byte[] _cookie = RandomNumberGenerator.GetBytes(16);
    private readonly List<Socket> _held = [];

    /// <param name="maxClients">the number of connections the server takes (its count includes one of its own)</param>
    public XServer(int? maxClients = null)
    {
        CookieFile = Path.Combine(_root, "Xauthority");
        var deadline = DateTime.UtcNow + s_patience;
        while (true)
        {
            var number = FreeDisplayNumber();
            File.WriteAllBytes(CookieFile, Cookie(number, _cookie));
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + number, "-nolisten", "tcp", "-auth", CookieFile, "-screen", "0", "320x240x24" }) info.ArgumentList.Add(a);
            if (maxClients is { } most) foreach (var a in new[] { "-maxclients", most.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // the server is up once its socket takes connections; one that exited lost the number to another server
            while (!process.HasExited && !Accepts(number) && DateTime.UtcNow < deadline) process.WaitForExit(100);
            if (!process.HasExited && Accepts(number))
            {
                _process = process;
                Display = ":" + number;
                return;
            }
            Stop(process);
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("Xvfb did not start");
        }
    }

    public string Display { get; } = "";

    public string CookieFile { get; }

    /// <summary>Connects as an X client with the cookie and keeps the connection until the server is disposed.</summary>
    public void Hold()
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _held.Add(s);
        s.Connect(new UnixDomainSocketEndPoint(SocketPath(int.Parse(Display[1..], System.Globalization.CultureInfo.InvariantCulture))));
        // the connection setup: little-endian, protocol 11.0, the authorisation's name and data each padded to four bytes
        var name = Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1");
        var setup = new byte[12 + 20 + 16];
        setup[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(8), (ushort)_cookie.Length);
        name.CopyTo(setup, 12);
        _cookie.CopyTo(setup, 32);
        s.Send(setup);
        var answer = new byte[1];
        if (s.Receive(answer) != 1 || answer[0] != 1) throw new InvalidOperationException("the X server refused the connection");
    }

    /// <summary>A display number with neither a server's socket nor its lock file.</summary>
    public static int FreeDisplayNumber()
    {
        for (var n = 600 + Random.Shared.Next(300); ; n++)
            if (!File.Exists(SocketPath(n)) && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    private static string SocketPath(int number) => "/tmp/.X11-unix/X" + number;

    private static bool Accepts(int number)
    {
        if (!File.Exists(SocketPath(number))) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(SocketPath(number)));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>An authority file with one random cookie for the display, in the format X clients and servers read.</summary>
    private static byte[] Cookie(int number, byte[] cookie)
    {
        using var ms = new MemoryStream();
        void Field(byte[] b)
        {
            Span<byte> length = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)b.Length);
            ms.Write(length);
            ms.Write(b);
        }
        ms.Write([0xFF, 0xFF]); // any address
        Field([]);
        Field(Encoding.ASCII.GetBytes(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        return ms.ToArray();
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(30000);
        }
        process.Dispose();
    }

    public void Dispose()
    {
        foreach (var s in _held) s.Dispose();
        Stop(_process);
        Directory.Delete(_root, true);
    }
}
