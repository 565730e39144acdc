/*
 * Exercises the ThreadManager's job queue with downloads from a loopback HTTP server into a
 * temporary folder. A test queues jobs with AddEvent, then runs host frames until enough of them
 * have ended in UpdateDownload or UpdateFailed. The job callbacks fill _seen, and a view
 * registered with the shared Controller records the same notifications by name. Assertions compare
 * these records with the server's request count and the files on disk.
 */
using System.Globalization;
using Brenmark.Logging;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Tests.Support;
using static Korvane.Tests.Support.LoopbackHttpServer;

namespace Korvane.Tests.Delivery;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvane-thread-");
    private readonly HostEngine _host = new();
    private readonly ThreadManager _manager;
    /// <summary>
    /// A plain list without a lock, which relies on callbacks arriving on the thread that runs the
    /// frames. Thread holds the id where a test checks that, and 0 where it does not.
    /// </summary>
    private readonly List<(string Name, object? Param, int Thread)> _seen = [];
    private readonly RecordingView _bus = new();

    public ThreadManagerTests()
    {
        _manager = _host.Add<ThreadManager>();
        Controller.Instance.RegisterViewCommand(_bus, [NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_FAILED, NotiConst.UPDATE_PROGRESS]);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The controller is shared beyond this test, so the view has to be taken out again with
        // the same names it was registered for.
        Controller.Instance.RemoveViewCommand(_bus, [NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_FAILED, NotiConst.UPDATE_PROGRESS]);
        // Deleted last, since downloads write into this folder until the host has been disposed.
        _dir.Delete(true);
    }

    private sealed class RecordingView : IView
    {
        public List<string> Names { get; } = [];
        public void OnMessage(IMessage message) => Names.Add(message.Name);
    }

    /// <summary>
    /// Only queues the job. The returned path is where the file will be, and nothing need exist
    /// there before the job has ended. The order in evParams matters: url first, target path
    /// second.
    /// </summary>
    private string Download(string url, string file)
    {
        var path = Path.Combine(_dir.FullName, file);
        _manager.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = [url, path] },
            d => _seen.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId)));
        return path;
    }

    private int Count(string name) => _seen.Count(s => s.Name == name);

    /// <summary>
    /// Counts ended jobs since the start of the test, successes and failures together, so a second
    /// wait has to pass the running total and not the number of new jobs.
    /// </summary>
    private void UntilEnded(int jobs) =>
        _host.Until(() => Count("UpdateDownload") + Count("UpdateFailed") >= jobs);

    [Fact]
    public void FailingTwiceThenSucceedingReportsOneDownloadOnTheMainThread()
    {
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        // Requests are numbered from 1: the first two fail and the third delivers, which stays
        // within the three attempts a job gets.
        using var server = new LoopbackHttpServer((n, _) => n <= 2 ? Fail() : Ok(body));
        var path = Download(server.Url("a/file.bin"), "sub/file.bin");
        UntilEnded(1);
        // One more frame gives a duplicate report the chance to appear before the counts are
        // checked.
        _host.Frame();

        Assert.Equal(3, server.Requests);
        Assert.Equal(1, Count("UpdateDownload"));
        Assert.Equal(0, Count("UpdateFailed"));
        Assert.Equal(path, _seen.Single(s => s.Name == "UpdateDownload").Param);
        // the completion follows the report of the whole file, on the thread that runs the frames
        var last = _seen[^2];
        Assert.Equal("UpdateProgress", last.Name);
        Assert.EndsWith(",200000,200000", (string)last.Param!, StringComparison.Ordinal);
        Assert.All(_seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        Assert.Equal(body, File.ReadAllBytes(path));
        // The finished file stands alone in its folder, so the failed attempts left no partial or
        // temporary file behind.
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // Callback and message bus must receive the same reports in the same order.
        Assert.Equal(_seen.Select(s => s.Name), _bus.Names);
    }

    [Fact]
    public void ThreeFailuresReportOnceAndTheNextJobStartsCountingAgain()
    {
        using var broken = new LoopbackHttpServer((_, _) => Fail());
        var path = Download(broken.Url("x.png"), "x.png");
        UntilEnded(1);
        Assert.Equal(3, broken.Requests);
        var failed = _seen.Single(s => s.Name == "UpdateFailed");
        Assert.StartsWith("更新文件失败，请重新再试:" + path + " ", (string)failed.Param!, StringComparison.Ordinal);
        Assert.Contains("500", (string)failed.Param!, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir.FullName));

        // Two more failures would exceed the limit of three if the count of the previous job
        // carried over. This job succeeds only because its own count starts at zero.
        using var flaky = new LoopbackHttpServer((n, _) => n <= 2 ? Fail() : Ok("ok"u8.ToArray()));
        Download(flaky.Url("y.png"), "y.png");
        UntilEnded(2);
        Assert.Equal(1, Count("UpdateFailed"));
        Assert.Equal(1, Count("UpdateDownload"));
    }

    [Fact]
    public void ANewCallbackTakesOverTheReportsOfARunningDownload()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer((_, _) =>
        {
            // Holds the reply back so the download is still running when the callback changes. The
            // time limit keeps the server from blocking forever if the test fails before the gate
            // opens.
            gate.Wait(TimeSpan.FromSeconds(30));
            return Ok("late"u8.ToArray());
        });
        var early = new List<string>();
        _manager.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = [server.Url("a"), Path.Combine(_dir.FullName, "a")] },
            d => early.Add(d.evName));
        // Waits for the request to arrive; otherwise the second AddEvent could come before the
        // first job had started.
        _host.Until(() => server.Requests == 1);
        // The callback belongs to the manager, not to the job: even an event with a key that
        // starts no download replaces it.
        _manager.AddEvent(new ThreadEvent { Key = "Ignored" }, d => _seen.Add((d.evName, d.evParam, 0)));
        gate.Set();
        UntilEnded(1);
        Assert.Empty(early);
        Assert.Equal(1, Count("UpdateDownload"));
    }

    [Fact]
    public void DownloadsQueuedTogetherRunOneAfterTheOtherWithTheirOwnPaths()
    {
        // The first request for "one" fails, so its retry must still come before "two". Each body
        // is the requested path, which would expose files written to each other's targets.
        using var server = new LoopbackHttpServer((n, path) => n == 1 ? Fail() : Ok(System.Text.Encoding.ASCII.GetBytes(path)));
        var first = Download(server.Url("one"), "one.txt");
        var second = Download(server.Url("two"), "two.txt");
        UntilEnded(2);
        Assert.Equal([first, second], _seen.Where(s => s.Name == "UpdateDownload").Select(s => s.Param));
        Assert.Equal("/one", File.ReadAllText(first));
        Assert.Equal("/two", File.ReadAllText(second));
    }

    [Fact]
    public void TheWorkerSleepsUntilThereIsWorkAndWakesOncePerJob()
    {
        _host.Frame();
        // Long enough for a polling worker to show itself; a sleeping one leaves Wakeups at 0.
        Thread.Sleep(200);
        Assert.Equal(0, _manager.Wakeups);
        using var server = new LoopbackHttpServer((_, path) => Ok(System.Text.Encoding.ASCII.GetBytes(path)));
        Download(server.Url("one"), "one.txt");
        Download(server.Url("two"), "two.txt");
        UntilEnded(2);
        Thread.Sleep(200);
        // Two jobs give exactly two wakeups, and the idle time after them adds none.
        Assert.Equal(2, _manager.Wakeups);
    }

    [Fact]
    public void AFileOfUnannouncedLengthStillCompletes()
    {
        // Without an announced length there is no total to measure progress against, yet the job
        // has to complete.
        using var server = new LoopbackHttpServer((_, _) => new Reply(200, "hello"u8.ToArray(), AnnounceLength: false));
        var path = Download(server.Url("h.txt"), "h.txt");
        UntilEnded(1);
        Assert.Equal(1, Count("UpdateDownload"));
        Assert.Equal("hello", File.ReadAllText(path));
    }

    [Fact]
    public void AJobWithoutAFileFailsInsteadOfHanging()
    {
        // The target path is missing from evParams. The job must still end with a report, or the
        // wait below would never be met.
        _manager.AddEvent(new ThreadEvent { Key = "UpdateDownload", evParams = ["http://127.0.0.1:1/x"] }, d => _seen.Add((d.evName, d.evParam, 0)));
        UntilEnded(1);
        Assert.Equal(1, Count("UpdateFailed"));
    }

    [Fact]
    public void AnExtractJobWarnsAndReportsADownloadWithoutParameter()
    {
        var log = new CaptureLogSink();
        var logScope = Log.Capture(log);
        try
        {
            _manager.AddEvent(new ThreadEvent { Key = "Unknown" }, d => _seen.Add((d.evName, d.evParam, 0)));
            _manager.AddEvent(new ThreadEvent { Key = "UpdateExtract", evParams = [1, 2] }, d => _seen.Add((d.evName, d.evParam, 0)));
            UntilEnded(1);
            // The unknown key reports nothing, so the single entry comes from the extract job. It
            // ends as UpdateDownload with a null parameter, which is also what lets the wait
            // finish.
            Assert.Equal([("UpdateDownload", (object?)null)], _seen.Select(s => (s.Name, s.Param)));
            Assert.Contains((LogLevel.Warning, "Thread evParams: >>2"), log.Lines);
        }
        finally
        {
            // Ends the capture even when an assertion throws, so that later log lines do not go to
            // this sink.
            logScope.Dispose();
        }
    }

    /// <summary>
    /// German and French write decimals with a comma. Because commas also separate the fields of
    /// this text, "2,00" would shift the two numbers that follow.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void ProgressTextKeepsTwoDecimalsAndAPointInAnyCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // 2048 bytes in 1.0 second are 2048 / 1024 = 2.00 kb/s. Zero elapsed time, as in the
            // next line, gives 0.00 and not infinity or NaN.
            Assert.Equal("更新中...... 2.00 kb/s,2048,4096", ThreadManager.ProgressText(2048, 4096, 1.0));
            Assert.Equal("更新中...... 0.00 kb/s,0,10", ThreadManager.ProgressText(0, 10, 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
