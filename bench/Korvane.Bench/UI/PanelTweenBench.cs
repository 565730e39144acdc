using BenchmarkDotNet.Attributes;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Timing;
using Brenmark.Tweening;

namespace Korvane.Bench.UI;

/// <summary>
/// A whole headless frame of the panels of <see cref="CanvasScaleBench"/> while a tween carries one panel
/// of 20 cells across the screen and back, against the same frame with nothing moving (the peer).
/// </summary>
[MemoryDiagnoser]
public class PanelTweenBench
{
    private Brenmark.Loop.Engine _engine = null!;

    [Params(200, 2_000, 20_000)]
    public int Elements { get; set; }

    private void Build(bool tween)
    {
        Log.SetSinks();
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(1920, 1080), new DrivenClock(1.0 / 60));
        var canvas = CanvasFixture.Panels(Elements / 40);
        if (tween) Tween.MoveTo(canvas.Transform.GetChild(0).SceneObject, new Vector3(1700, 900, 0), 2f).SetLoops(-1, yoyo: true);
        _engine.RunFrames(3);
    }

    [GlobalSetup(Target = nameof(StaticFrame))]
    public void SetupStatic() => Build(false);

    [GlobalSetup(Target = nameof(TweenedPanelFrame))]
    public void SetupTween() => Build(true);

    [Benchmark(Baseline = true)]
    public int StaticFrame()
    {
        _engine.RunFrame();
        return _engine.DrawList.Count;
    }

    [Benchmark]
    public int TweenedPanelFrame()
    {
        _engine.RunFrame();
        return _engine.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
