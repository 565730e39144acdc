using System.Security.Cryptography;
using Brenmark.Web;
using TestSupport;

namespace Brenmark.Tests.Web;

public sealed class WebFileDownloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-download-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The folder sub does not exist at first, so the download has to create it; the failure test
    /// makes it itself to plant an old file.
    /// </summary>
    private string Target => Path.Combine(_dir, "sub", "file.bin");

    /// <summary>
    /// Lists files at any depth: a temporary file beside the target would show up, an empty folder
    /// would not.
    /// </summary>
    private string[] LeftOver() => Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_whole_file_lands_in_place_and_progress_stops_short_of_the_end(bool announce)
    {
        var body = RandomNumberGenerator.GetBytes(300_000);
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(200, "OK", body) { AnnounceLength = announce });
        var reports = new List<(long Received, long Total)>();

        var length = await WebFileDownload.DownloadAsync(server.BaseUrl + "f", Target, (r, t) => reports.Add((r, t)));

        Assert.Equal(body.Length, length);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal(["file.bin"], LeftOver());
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal(announce ? body.Length : -1, r.Total));
        // with an announced length the last piece is the caller's to report, once the file is in place
        if (announce) Assert.True(reports.Last().Received < body.Length);
        // The list equals its own sorted copy, so the received count never goes backwards.
        Assert.Equal(reports.Select(r => r.Received).Order(), reports.Select(r => r.Received));
    }

    public static TheoryData<string, int, byte[], bool> Refused => new()
    {
        // an error status, a body shorter than announced, bytes that fail the check
        { "404", 404, "gone"u8.ToArray(), false },
        { "short", 200, "ten bytes."u8.ToArray(), false },
        { "checked", 200, "not what was asked"u8.ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_failed_download_leaves_the_old_file_and_no_temporary_one(string what, int status, byte[] body, bool check)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old");
        // The short case promises 100000 bytes in a header of its own and sends ten, so the
        // server's automatic length is switched off.
        using var server = new LoopbackHttpServer(_ => what == "short"
            ? new LoopbackHttpServer.Response(status, "OK", body, ("Content-Length", "100000")) { AnnounceLength = false }
            : new LoopbackHttpServer.Response(status, "X", body));
        byte[]? seen = null;
        // A text returned by the check rejects the file and becomes the exception's message; seen
        // keeps the hash that was passed in.
        Func<byte[], string?>? checker = check ? actual => { seen = actual; return "refused"; } : null;

        var error = await Assert.ThrowsAnyAsync<Exception>(() => WebFileDownload.DownloadAsync(server.BaseUrl + "f", Target, checkSha256: checker));

        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal(["file.bin"], LeftOver());
        if (check)
        {
            Assert.Equal("refused", error.Message);
            Assert.Equal(SHA256.HashData(body), seen);
        }
        else if (status == 404) Assert.IsType<HttpRequestException>(error);
    }

    [Fact]
    public async Task A_cancelled_download_ends_as_cancelled_and_leaves_nothing()
    {
        using var cancel = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(200, "OK", new byte[1 << 20]));
        // The first progress report cancels the token, so the stop comes while the download is
        // under way.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            WebFileDownload.DownloadAsync(server.BaseUrl + "f", Target, (_, _) => cancel.Cancel(), cancel: cancel.Token));
        Assert.Empty(LeftOver());
    }
}
