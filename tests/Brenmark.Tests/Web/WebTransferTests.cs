using System.Text;
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Web;
using TestSupport;

namespace Brenmark.Tests.Web;

public sealed class WebTransferTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-web-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Left-out arguments become an empty header list and a throwaway progress object, so a test
    /// that checks progress must pass in its own instance and read it after the await.
    /// </summary>
    private static Task<WebTransferResult> Run(string url, string method = "GET", byte[]? body = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null, WebTransferProgress? progress = null, bool image = false) =>
        WebTransfer.RunAsync(new WebTransferJob(url, method, body, headers ?? [], TimeSpan.FromSeconds(30), image),
            progress ?? new WebTransferProgress(), CancellationToken.None);

    private static LoopbackHttpServer.Response Ok(string text, params (string, string)[] headers) =>
        new(200, "OK", Encoding.UTF8.GetBytes(text), headers);

    [Fact]
    public async Task Get_returns_body_headers_and_progress()
    {
        // The handler echoes the path it saw, so the body also proves that the query string
        // reached the server.
        using var server = new LoopbackHttpServer(r => Ok("hello " + r.Path, ("X-Answer", "42")));
        var progress = new WebTransferProgress();

        var result = await Run(server.BaseUrl + "a/b?v=3", progress: progress);

        Assert.Null(result.Error);
        Assert.Equal(200, result.ResponseCode);
        Assert.Equal("hello /a/b?v=3", Encoding.UTF8.GetString(result.Bytes));
        // The server sent "X-Answer", so this lookup must not depend on the case of the header
        // name.
        Assert.Equal("42", result.Headers["x-answer"]);
        // Both counters must end at the body size, here 14 bytes: six for "hello " and eight for
        // "/a/b?v=3".
        Assert.Equal((result.Bytes.Length, (long)result.Bytes.Length), (progress.Downloaded, progress.Total));
    }

    [Fact]
    public async Task Body_without_announced_length_leaves_total_unknown()
    {
        // With a null body the server streams a fixed text of its own and announces no length.
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(200, "OK", null));
        var progress = new WebTransferProgress();
        var result = await Run(server.BaseUrl, progress: progress);
        Assert.Equal("streamed without a length", Encoding.UTF8.GetString(result.Bytes));
        // The streamed text is 25 ASCII bytes, which Downloaded still counts; a Total of -1 means
        // the length was not known.
        Assert.Equal((25, -1L), (progress.Downloaded, progress.Total));
    }

    [Fact]
    public async Task Post_sends_body_and_headers_even_when_the_body_is_empty()
    {
        using var server = new LoopbackHttpServer(r => Ok($"{r.Method} {r.Body.Length}"));
        KeyValuePair<string, string>[] headers = [new("Content-Type", "application/octet-stream"), new("X-Token", "t1")];

        var full = await Run(server.BaseUrl + "up", "POST", [1, 2, 3, 0, 255], headers);
        // An empty array is a body of length 0, unlike the null default of Run, so this must still
        // arrive as a POST with its Content-Type.
        var empty = await Run(server.BaseUrl + "up", "POST", [], headers);

        Assert.Equal(["POST 5", "POST 0"], new[] { full, empty }.Select(r => Encoding.UTF8.GetString(r.Bytes)));
        Assert.All(server.Requests, r =>
        {
            Assert.Equal("application/octet-stream", r.Headers["Content-Type"]);
            Assert.Equal("t1", r.Headers["X-Token"]);
        });
        // The runs were awaited in turn, so index 0 is the full body. Its 0 and 255 bytes would
        // show a body cut at a zero or passed through a text encoding.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, server.Requests[0].Body);
    }

    [Fact]
    public async Task Header_value_with_a_line_break_is_refused_and_nothing_is_sent()
    {
        using var server = new LoopbackHttpServer(_ => Ok("should not be reached"));
        // Written out unchanged, the line break would end X-Name early and make "X-Admin: 1" a
        // header in its own right.
        var result = await Run(server.BaseUrl, headers: [new("X-Name", "a\r\nX-Admin: 1")]);
        Assert.Equal("Invalid request header: X-Name", result.Error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Http_error_status_is_an_error_but_keeps_the_body()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Response(404, "Not Found", "no such file"u8.ToArray()));
        var result = await Run(server.BaseUrl + "missing.txt");
        Assert.Equal(404, result.ResponseCode);
        // The error is the whole status line, yet Bytes still holds the server's page, so a caller
        // has to look at Error before using the body.
        Assert.Equal("HTTP/1.1 404 Not Found", result.Error);
        Assert.Equal("no such file", Encoding.UTF8.GetString(result.Bytes));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public async Task Transport_failures_become_error_text(string url)
    {
        // Attribute arguments must be constants, but the closed port is known only at run time, so
        // the word "refused" is turned into a URL here.
        if (url == "refused") url = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x";
        var result = await Run(url);
        Assert.False(string.IsNullOrEmpty(result.Error));
        // Code 0 marks that no HTTP answer came at all, in contrast to a 404, which has both a
        // code and an error.
        Assert.Equal(0, result.ResponseCode);
        Assert.Empty(result.Bytes);
    }

    [Fact]
    public async Task File_urls_read_absolute_paths_in_three_and_four_slash_forms()
    {
        // In a normal URL a '#' starts the fragment and would cut the name short, so the path
        // after the scheme has to be taken literally.
        var path = Path.Combine(_dir, "with space #1.txt");
        await File.WriteAllTextAsync(path, "local bytes");
        var progress = new WebTransferProgress();

        var three = await Run("file://" + path, progress: progress); // "file://" + "/abs" = three slashes
        var four = await Run("file:///" + path);

        Assert.Equal(("local bytes", "local bytes"), (Encoding.UTF8.GetString(three.Bytes), Encoding.UTF8.GetString(four.Bytes)));
        Assert.Null(four.Error);
        // Only the first run was given this progress object, and "local bytes" is 11 bytes long.
        Assert.Equal((11L, 11L), (progress.Downloaded, progress.Total));
    }

    [Fact]
    public async Task Missing_file_and_post_to_a_file_are_errors()
    {
        var missing = Path.Combine(_dir, "nope.png");
        Assert.Equal("Cannot open file: " + missing, (await Run("file:///" + missing)).Error);

        var path = Path.Combine(_dir, "x.txt");
        await File.WriteAllTextAsync(path, "x");
        // The file exists this time, so the error can only come from posting to it.
        Assert.NotNull((await Run("file:///" + path, "POST", [1])).Error);
    }

    [Fact]
    public async Task Image_requests_decode_on_the_worker()
    {
        var path = Path.Combine(_dir, "pic.png");
        // Width and height differ so that a swap of the two would show.
        var texture = new Texture2D(2, 3);
        texture.SetPixel32(1, 2, new Color32(9, 8, 7, 6));
        await File.WriteAllBytesAsync(path, texture.EncodeToPNG());

        var good = await Run("file:///" + path, image: true);
        Assert.Equal((2, 3), (good.Image!.Width, good.Image.Height));

        await File.WriteAllTextAsync(path, "not a picture");
        var bad = await Run("file:///" + path, image: true);
        Assert.Null(bad.Image);
        // Bytes that do not decode are no transfer error, so a caller who wants a picture must
        // check Image as well as Error.
        Assert.Null(bad.Error);
    }

    [Fact]
    public async Task Abort_ends_a_request_that_never_gets_an_answer()
    {
        var gate = new ManualResetEventSlim();
        // The handler blocks until the gate opens, so no answer can overtake the abort. The 30 s
        // limit frees the handler if the test fails before reaching gate.Set.
        using var server = new LoopbackHttpServer(_ => { gate.Wait(TimeSpan.FromSeconds(30)); return Ok("late"); });
        using var abort = new CancellationTokenSource();
        var running = WebTransfer.RunAsync(new WebTransferJob(server.BaseUrl, "GET", null, [], TimeSpan.Zero, false),
            new WebTransferProgress(), abort.Token);

        abort.Cancel();
        var result = await running;
        // Opened only once the result is in, and before the server is disposed at the end of the
        // method.
        gate.Set();
        Assert.Equal("Request aborted", result.Error);
    }
}
