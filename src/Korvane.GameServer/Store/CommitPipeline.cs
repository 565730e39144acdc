using Korvane.GameServer.Threading;

namespace Korvane.GameServer.Store;

/// <summary>
/// Commits the hall's batches on a thread of its own, so the hall goes on with the next calls while the last
/// ones are being committed. Whatever was handed over while a commit was under way is committed next, all
/// together (one transaction, one flush to disk: a group commit). The follow-ups of a group run on a second
/// thread once its commit is done, batch by batch in the order they were handed over, while the next group is
/// being committed. So nobody hears of a write before it is committed, and what one batch sends never
/// overtakes what an earlier one sends.
/// </summary>
internal sealed class CommitPipeline : IDisposable
{
    private readonly WorkQueue<StoreBatch> _queue = new();
    private readonly WorkQueue<(List<StoreBatch> Batches, bool Stored)> _committed = new();
    private readonly Action<IReadOnlyList<StoreBatch>> _commit;
    private readonly TextWriter _log;
    private readonly Thread _committer, _sender;
    private readonly object _idle = new();
    private readonly List<StoreBatch> _writing = [];
    private int _unfinished; // handed over, and not yet committed with its follow-ups run
    private bool _disposed;

    /// <param name="commit">stores the writes of every batch given, in order, in one transaction; throws when it
    /// could not (the batches' follow-ups are then dropped: nobody is told of what may not be stored)</param>
    /// <param name="name">the threads' name</param>
    public CommitPipeline(Action<IReadOnlyList<StoreBatch>> commit, TextWriter log, string name)
    {
        _commit = commit;
        _log = log;
        _committer = new Thread(Commit) { IsBackground = true, Name = name };
        _sender = new Thread(FollowUp) { IsBackground = true, Name = name + " sent" };
        _committer.Start();
        _sender.Start();
    }

    /// <summary>Queues a batch. Its writes are committed, then its follow-ups run, on the pipeline's threads.</summary>
    public void Hand(StoreBatch batch)
    {
        if (batch.IsEmpty) return;
        lock (_idle) _unfinished++;
        if (_queue.Add(batch)) return;
        lock (_idle) _unfinished--;
        throw new IOException("the game store is closed");
    }

    /// <summary>Waits until every batch handed over so far is committed and its follow-ups have run, so a read
    /// that follows sees what the hall wrote before it. On the pipeline's own threads (a follow-up reading) the
    /// writes it follows are committed already.</summary>
    public void WaitUntilIdle()
    {
        if (Thread.CurrentThread == _committer || Thread.CurrentThread == _sender) return;
        lock (_idle)
            while (_unfinished > 0) Monitor.Wait(_idle);
    }

    private void Commit()
    {
        while (_queue.TakeAll() is { Count: > 0 } taken)
        {
            _writing.Clear();
            foreach (var batch in taken)
                if (batch.Writes.Count > 0) _writing.Add(batch);
            bool stored = true;
            try
            {
                if (_writing.Count > 0) _commit(_writing);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
            {
                stored = false;
                _log.WriteLine($"game store: storing failed: {e.Message}");
            }
            _writing.Clear();
            _committed.Add(([.. taken], stored));
        }
        _committed.Complete();
    }

    private void FollowUp()
    {
        while (_committed.TakeAll() is { Count: > 0 } groups)
        {
            int done = 0;
            // each connection's frames from these batches go out in one write
            using (SendHold.Begin())
            {
                foreach (var (batches, stored) in groups)
                {
                    foreach (var batch in batches)
                    {
                        done++;
                        // a batch without writes waits its turn too: what it sends must not overtake the batches before it
                        if (!stored && batch.Writes.Count > 0) continue;
                        foreach (var after in batch.After)
                        {
                            try { after(); }
                            catch (Exception e) { _log.WriteLine("game store follow-up: " + e.Message); }
                        }
                    }
                }
            }
            lock (_idle)
            {
                _unfinished -= done;
                Monitor.PulseAll(_idle);
            }
        }
    }

    /// <summary>Commits what is still queued, runs its follow-ups, and ends the threads.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.Complete();
        if (Thread.CurrentThread != _committer && Thread.CurrentThread != _sender)
        {
            _committer.Join();
            _sender.Join();
        }
    }
}
