using System.Diagnostics;
using Brenmark;
using Korvane.Bundles;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// The background transfer thread. A worker takes jobs from the manager's queue; a download awaits the
/// engine's file download (<see cref="WebFileDownload"/>) with progress and up to three attempts. Every report is queued and handed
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
    private readonly Queue<ThreadEvent> events = new();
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
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
    }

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
        lock (m_lockObject) m_Pending.Clear();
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

    private void OnUpdate()
    {
        while (!m_Stopped)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0 && !m_Stopped && !m_Busy)
                {
                    var e = events.Dequeue();
                    try
                    {
                        switch (e.Key)
                        {
                            case "UpdateExtract": OnExtractFile(e.evParams); break;
                            case "UpdateDownload":
                                errorcount = 0;
                                OnDownloadFile(e.evParams);
                                break;
                        }
                    }
                    catch (Exception ex)
                    {
                        Log.Error("ThreadManager job error: " + ex.Message);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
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
