using BenchmarkDotNet.Attributes;
using Korvane.Wire;

namespace Korvane.Bench.Network;

/// <summary>One large frame collected from socket-sized reads of 8 KiB: the time should grow with the
/// size, not with its square.</summary>
[MemoryDiagnoser]
public class LargeFrameBenchmarks
{
    private const int Read = 8192;
    private byte[] _wire = null!;

    [Params(1, 4, 16)]
    public int MiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int body = MiB << 20;
        _wire = new byte[4 + body];
        BitConverter.GetBytes(body).CopyTo(_wire, 0);
    }

    [Benchmark]
    public int CollectInReads()
    {
        var store = new ReceiveStore { MaxFrameLength = 32 << 20 };
        var piece = new byte[Read];
        int taken = 0;
        for (int at = 0; at < _wire.Length; at += Read)
        {
            int n = Math.Min(Read, _wire.Length - at);
            Buffer.BlockCopy(_wire, at, piece, 0, n);
            store.Append(piece, n, b => taken += b.Length);
        }
        return taken;
    }
}
