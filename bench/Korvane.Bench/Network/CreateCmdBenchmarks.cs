/*
 * Times Cmd.CreateCmd on a flat call and on one holding a list and a 64-byte array; the arguments
 * are built beforehand, so only the framing is measured.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Wire;

namespace Korvane.Bench.Network;

/// <summary>Building outgoing frames, as the scripts do through CreateCmd.</summary>
[MemoryDiagnoser]
public class CreateCmdBenchmarks
{
    private readonly object?[] _move = ["Move", 3.7, 15.0, "abc"];
    private readonly object?[] _nested = ["Put", new List<object> { 1, "x", 2.5 }, new byte[64]];

    [Benchmark]
    public byte[] MoveCall() => Cmd.CreateCmd(true, _move);

    [Benchmark]
    public byte[] NestedCall() => Cmd.CreateCmd(false, _nested);
}
