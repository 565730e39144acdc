using System.Diagnostics;
using Brenmark.Logging;
using Korvane.Bundles;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// The background transfer thread. A worker takes jobs from the manager's queue; a download awaits a
/// bounded file download (<see cref="DeliveryHttp"/>) with progress and up to three attempts. Every report is queued and handed
/// out on the main thread in the manager's per-frame step, oldest first, to the completion callback and
/// then onto the bus, so receivers never see two threads at once.
/// </summary>
public partial class ThreadManager : Manager, IFileDownloads
{
    public const int MaxAttempts = 3;

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string url = "";
    private string currDownFile = "";
    private readonly object m_lockObject = new();
    private readonly Queue<TransferJob> events = new();
    private int errorcount;
    private ThreadSyncEvent? m_SyncEvent;

    // reports waiting for the main thread, with the callback that was current when each was raised
    private readonly Queue<(Action<NotiData>? Func, NotiData Data)> m_Pending = new();
    private volatile bool m_Stopped;

    // a download is running: its state (url, file, attempts, clock) is one per manager, so the next
    // download job waits in the queue until this one has been reported complete or failed
    private volatile bool m_Busy;
    private readonly CancellationTokenSource m_Cancel = new();

    /// <summary>Creation step: the notifier and the worker, which starts at the first frame.</summary>
    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start()
    {
        if (thread is not null && (thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0 && !m_Stopped) thread.Start();
    }

    void IFileDownloads.Download(string url, string file, Action<NotiData> done) =>
        AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file] }, done);

    /// <summary>Queues a job and makes <paramref name="func"/> the receiver of every report from now on.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func) => AddJob(TransferJob.From(ev), func);

    /// <summary>As <see cref="AddEvent"/> with a typed job; none (a key the thread does not know) only takes the callback.</summary>
    internal void AddJob(TransferJob? job, Action<NotiData> func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            if (job is null) return;
            events.Enqueue(job);
            Monitor.Pulse(m_lockObject);
        }
    }

    /// <summary>How often the worker has woken (for tests: it sleeps until there is work).</summary>
    internal int Wakeups => Volatile.Read(ref m_Wakeups);

    private int m_Wakeups;

    /// <summary>Per-frame step on the main thread: delivers the reports raised since the last frame.</summary>
    protected override void Update()
    {
        (Action<NotiData>? Func, NotiData Data)[] batch;
        lock (m_lockObject)
        {
            if (m_Pending.Count == 0) return;
            batch = m_Pending.ToArray();
            m_Pending.Clear();
        }
        foreach (var (callback, data) in batch) Deliver(callback, data);
    }

    protected override void OnDestroy()
    {
        m_Stopped = true;
        m_Cancel.Cancel();
        m_Http.Dispose();
        lock (m_lockObject)
        {
            m_Pending.Clear();
            Monitor.PulseAll(m_lockObject);
        }
    }

    private void Deliver(Action<NotiData>? callback, NotiData data)
    {
        try
        {
            callback?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Error("ThreadManager callback error: " + e.Message);
        }
        try
        {
            // the bus's own send, as the facade does it
            Host.Bus.ExecuteCommand(new Message(data.evName, data.evParam));
        }
        catch (Exception e)
        {
            Log.Error("ThreadManager message error: " + e.Message);
        }
    }

    // The worker sleeps until a job is queued, or the running download ends while jobs wait.
    private void OnUpdate()
    {
        while (true)
        {
            TransferJob job;
            lock (m_lockObject)
            {
                while (!m_Stopped && (events.Count == 0 || m_Busy)) Monitor.Wait(m_lockObject);
                if (m_Stopped) return;
                Interlocked.Increment(ref m_Wakeups);
                job = events.Dequeue();
                try
                {
                    switch (job)
                    {
                        case ExtractJob extract: OnExtractFile(extract); break;
                        case DownloadJob download:
                            errorcount = 0;
                            OnDownloadFile(download);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error("ThreadManager job error: " + ex.Message);
                }
            }
        }
    }

    // a download has ended: the next job may run
    private void Idle()
    {
        lock (m_lockObject)
        {
            m_Busy = false;
            Monitor.Pulse(m_lockObject);
        }
    }

    private void OnExtractFile(ExtractJob job)
    {
        Log.Warning("Thread evParams: >>" + job.ParameterCount);
        Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void Notify(NotiData data) => m_SyncEvent?.Invoke(data);

    private void OnSyncEvent(NotiData data)
    {
        lock (m_lockObject)
        {
            if (!m_Stopped) m_Pending.Enqueue((func, data));
        }
    }
}
