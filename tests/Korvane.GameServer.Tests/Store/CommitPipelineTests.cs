using System.Collections.Concurrent;
using Korvane.GameServer.Store;

namespace Korvane.GameServer.Tests.Store;

/// <summary>The commit threads: the hall goes on while a commit is under way, what comes meanwhile is committed
/// next in one go, and follow-ups run only after their writes, in the order the batches came.</summary>
public sealed class CommitPipelineTests
{
    private readonly StringWriter _log = new();
    private readonly ConcurrentQueue<string> _seen = new();

    private StoreBatch Batch(string name, bool writes = true)
    {
        var batch = new StoreBatch();
        if (writes) batch.Writes.Add(_ => { });
        batch.After.Add(() => _seen.Enqueue("sent " + name));
        return batch;
    }

    [Fact]
    public void Batches_handed_over_during_a_commit_are_committed_together_next_and_their_follow_ups_run_after_in_order()
    {
        using var firstStarted = new ManualResetEventSlim();
        using var letFirstEnd = new ManualResetEventSlim();
        var groups = new ConcurrentQueue<int>();
        var names = new Dictionary<StoreBatch, string>();
        using var pipeline = new CommitPipeline(batches =>
        {
            groups.Enqueue(batches.Count);
            lock (names) foreach (var b in batches) _seen.Enqueue("stored " + names[b]);
            if (groups.Count == 1)
            {
                firstStarted.Set();
                letFirstEnd.Wait();
            }
        }, _log, "test commits");

        void Hand(string name, bool writes = true)
        {
            var batch = Batch(name, writes);
            lock (names) names[batch] = name;
            pipeline.Hand(batch);
        }

        Hand("1");
        Assert.True(firstStarted.Wait(TimeSpan.FromSeconds(10)));
        // the first commit is under way: the hand-over does not wait for it
        Hand("2");
        Hand("3", writes: false);
        Hand("4");
        Assert.Equal(["stored 1"], _seen);
        letFirstEnd.Set();
        pipeline.WaitUntilIdle();

        Assert.Equal([1, 2], groups);
        var seen = _seen.ToList();
        Assert.Equal(["sent 1", "sent 2", "sent 3", "sent 4"], seen.Where(s => s.StartsWith("sent", StringComparison.Ordinal)));
        // each batch's follow-ups after its own commit; the one without writes after the commit of those before it
        foreach (var (stored, sent) in (ReadOnlySpan<(string, string)>)[("1", "1"), ("2", "2"), ("4", "4"), ("2", "3")])
            Assert.True(seen.IndexOf("stored " + stored) < seen.IndexOf("sent " + sent), string.Join(", ", seen));
    }

    [Fact]
    public void A_commit_that_fails_drops_its_follow_ups_and_the_next_batches_go_on()
    {
        int commits = 0;
        using var pipeline = new CommitPipeline(_ =>
        {
            if (++commits == 1) throw new IOException("the disk is gone");
        }, _log, "test commits");
        pipeline.Hand(Batch("1"));
        pipeline.WaitUntilIdle();
        pipeline.Hand(Batch("2"));
        pipeline.WaitUntilIdle();
        Assert.Equal(["sent 2"], _seen);
        Assert.Contains("game store: storing failed: the disk is gone", _log.ToString());
    }

    [Fact]
    public void Disposing_commits_what_is_still_handed_over_and_a_later_hand_over_is_refused()
    {
        var pipeline = new CommitPipeline(_ => Thread.Sleep(50), _log, "test commits");
        for (int i = 1; i <= 3; i++) pipeline.Hand(Batch($"{i}"));
        pipeline.Dispose();
        Assert.Equal(["sent 1", "sent 2", "sent 3"], _seen);
        Assert.Throws<IOException>(() => pipeline.Hand(Batch("4")));
    }
}
