using System.Runtime.CompilerServices;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tweening;

/// <summary>
/// The tweens of one engine, advanced once a frame after LateUpdate and before UI layout. Tweens that
/// start during a frame first advance in the next. The list is compacted in place, so running tweens
/// cost no allocation per frame.
/// </summary>
public sealed class TweenRunner : IFrameStage
{
    private static readonly ConditionalWeakTable<Engine, TweenRunner> s_runners = new();

    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _started = [];

    private TweenRunner() { }

    /// <summary>The runner of the calling thread's engine.</summary>
    public static TweenRunner Current =>
        Engine.Current is { } e ? For(e) : throw new InvalidOperationException("tweens need a running engine");

    public static TweenRunner For(Engine engine) => s_runners.GetValue(engine, Install);

    public FrameStep Step => FrameStep.Layout;

    // before the UI's layout pass (order 0), so layout and drawing see this frame's values
    public int Order => -100;

    /// <summary>Tweens playing on their own (those inside a sequence count with it).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsPlaying && t.Sequence is null) n++;
            foreach (var t in _started) if (t.IsPlaying && t.Sequence is null) n++;
            return n;
        }
    }

    internal static T Start<T>(T tween) where T : Tween
    {
        Current._started.Add(tween);
        return tween;
    }

    public void Run(Engine engine)
    {
        if (_started.Count > 0)
        {
            _tweens.AddRange(_started);
            _started.Clear();
        }
        var delta = engine.TimeState.DeltaTime;
        var kept = 0;
        // completion callbacks may start tweens: those land in _started and are not touched here
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Sequence is not null) continue;
            if (t.Advance(delta)) continue;
            _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    internal int KillOf(EngineObject target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        foreach (var list in new[] { _tweens, _started })
        {
            foreach (var t in list.ToArray())
            {
                if (t.Sequence is not null || !t.IsPlaying || !t.Affects(target)) continue;
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static TweenRunner Install(Engine engine)
    {
        var runner = new TweenRunner();
        engine.AddStage(runner);
        return runner;
    }
}
