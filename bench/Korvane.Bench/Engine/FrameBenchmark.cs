/*
 * Measures what a frame costs when nothing in the scene has work to do. Setup builds one engine
 * and its scene for each value of WithUpdate, and Frame steps that same engine on every
 * invocation, so state carries over between frames.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Brenmark.Loop;
using Brenmark.Routines;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Korvane.Bench.Engine;

/// <summary>One headless frame with 10,000 idle behaviours and 1,000 routines waiting on time.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public sealed class Idle : Behaviour;

    public sealed class IdleWithUpdate : Behaviour
    {
        protected override void Update() { }
    }

    public sealed class Waiter : Behaviour;

    private Brenmark.Loop.Engine _engine = null!;

    /// <summary>False: behaviours without per-frame calls; true: each overrides an empty Update.</summary>
    [Params(false, true)]
    public bool WithUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(), new DrivenClock(1.0 / 60));
        var type = WithUpdate ? typeof(IdleWithUpdate) : typeof(Idle);
        for (var i = 0; i < 10_000; i++) new SceneObject("b" + i).AddComponent(type);
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        for (var i = 0; i < 1_000; i++) waiter.StartRoutine(WaitLong());
        // Keeps whatever the objects and routines do in their first frames out of the measurement.
        _engine.RunFrames(3);
    }

    private static IEnumerator WaitLong()
    {
        // At 1/60 s a frame this is about 60 million frames, so the routines are still waiting
        // while the benchmark runs.
        yield return new WaitForSeconds(1e6f);
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
