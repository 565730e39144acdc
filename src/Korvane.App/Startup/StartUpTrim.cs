using System.Runtime;
using Brenmark.Loop;

namespace Korvane.App.Startup;

/// <summary>
/// Gives back the memory start-up used and no longer needs. Reading the bundles, decoding pictures and
/// compiling the scripts leave garbage behind, and a heap grown for it that a quiet client never fills
/// again (the headless client held about 10 MiB more, the window about 17 MiB, than after one such
/// collection). A few seconds after the scripts started, one blocking collection compacts the heap and
/// returns its free pages to the system; it runs once a launch.
/// </summary>
internal sealed class StartUpTrim(Func<bool> scriptsStarted, double delaySeconds = StartUpTrim.DefaultDelaySeconds) : IFrameStage
{
    /// <summary>Long enough for the first panel to have been built and shown.</summary>
    public const double DefaultDelaySeconds = 3;

    private double _startedAt = -1;
    private bool _done;

    public FrameStep Step => FrameStep.Layout;

    public int Order => int.MaxValue;

    /// <summary>Whether the collection has run (for tests).</summary>
    public bool Done => _done;

    public void Run(Engine engine)
    {
        if (_done) return;
        var now = engine.TimeState.UnscaledTime;
        if (_startedAt < 0)
        {
            if (scriptsStarted()) _startedAt = now;
            return;
        }
        if (now - _startedAt < delaySeconds) return;
        _done = true;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
