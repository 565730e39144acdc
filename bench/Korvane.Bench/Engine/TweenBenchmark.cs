using BenchmarkDotNet.Attributes;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.Tweening;
using Brenmark.UI;

namespace Korvane.Bench.Engine;

/// <summary>
/// The tween step of one frame with a full 19x19 board of stones each running an endless move and fade,
/// plus one sequence per row: what the tweens cost a frame, and that they allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private Brenmark.Loop.Engine _engine = null!;
    private TweenRunner _runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(), new DrivenClock(1.0 / 60));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (var row = 0; row < 19; row++)
        {
            var sequence = Tween.NewSequence();
            for (var col = 0; col < 19; col++)
            {
                var stone = new SceneObject($"stone{row}_{col}", typeof(RectTransform));
                stone.Transform.SetParent(canvas.Transform, false);
                stone.AddComponent<Image>();
                Tween.MoveTo(stone, new Vector3(col * 40, row * 40 + 10, 0), 0.5f).SetLoops(-1, yoyo: true);
                Tween.FadeTo(stone, 0.5f, 0.7f).SetLoops(-1, yoyo: true).SetEase(Ease.InOutSine);
                sequence.Append(Tween.ScaleTo(stone, new Vector3(1.1f, 1.1f, 1), 1000));
            }
        }
        _engine.RunFrames(3);
        _runner = TweenRunner.For(_engine);
    }

    [Benchmark]
    public void TweenStep() => _runner.Run(_engine);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
