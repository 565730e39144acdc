using System.Collections;
using BenchmarkDotNet.Attributes;
using Brenmark.Loop;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Korvane.Bench.Routines;

/// <summary>
/// The frame cost of routines waiting on time: an otherwise empty headless frame with none (the peer)
/// and with 10,000 routines each waiting a long time, scaled or real. The difference is what the
/// waiting routines cost per frame.
/// </summary>
[MemoryDiagnoser]
public class RoutineWaitBench
{
    public sealed class Waiter : Behaviour;

    private Brenmark.Loop.Engine _engine = null!;

    [Params(0, 10_000)]
    public int Waiting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(), new DrivenClock(1.0 / 60));
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        for (var i = 0; i < Waiting; i++) waiter.StartRoutine(i % 2 == 0 ? Scaled(1e6f + i) : Real(1e6f + i));
        _engine.RunFrames(3);
    }

    private static IEnumerator Scaled(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator Real(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
