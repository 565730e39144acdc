using System.Collections;
using System.Text;
using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Web;
using TestSupport;

namespace Brenmark.Tests.Web;

// Synchronous on purpose: the engine belongs to the test's thread, and requests report to the engine of
// the thread that sent them.
public sealed class WebRequestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-webrequest-").FullName;
    private readonly TestEngine _t = new();

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Lets the worker finish, then checks nothing is visible before the next frame publishes it.</summary>
    private WebRequest Finish(WebRequest request)
    {
        WaitForWorker(request);
        Assert.False(request.IsDone);
        _t.Engine.RunFrames(1);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// Turns a transfer stuck for 30 seconds into a failed test. Failed and aborted requests come
    /// through here too, so their Transfer has to end without throwing.
    /// </summary>
    private static void WaitForWorker(WebRequest request) => Assert.True(request.Transfer.Wait(TimeSpan.FromSeconds(30)));

    [Fact]
    public void Result_becomes_visible_in_a_frame_step_and_a_routine_resumes_on_it()
    {
        using var server = new LoopbackHttpServer(r => new(200, "OK", Encoding.UTF8.GetBytes("board " + r.Path)));
        var request = WebRequest.Get(server.BaseUrl + "19x19");
        string? seen = null;
        IEnumerator Wait()
        {
            yield return request;
            seen = request.Text;
        }
        request.Send();
        _t.Engine.StartRoutine(Wait());

        WaitForWorker(request);
        // The worker has finished, but until a frame runs the request still shows its starting
        // values.
        Assert.Equal((false, 0f, "", 0L), (request.IsDone, request.Progress, request.Text, request.ResponseCode));
        // This one frame has to both publish the result and resume the routine waiting on it.
        _t.Engine.RunFrames(1);

        Assert.Equal("board /19x19", seen);
        Assert.Equal((true, 1f, 200L, (string?)null), (request.IsDone, request.Progress, request.ResponseCode, request.Error));
        // The body is "board " and "/19x19", 6 bytes each.
        Assert.Equal((12L, 12L), (request.DownloadedBytes, request.TotalBytes));
    }

    [Fact]
    public void Post_carries_body_and_headers_and_headers_lock_once_sent()
    {
        using var server = new LoopbackHttpServer(r => new(200, "OK", Encoding.UTF8.GetBytes($"{r.Headers["Content-Type"]} {r.Body.Length}")));
        // The server answers with the content type and body length it saw, so the header has to
        // arrive even with an empty body.
        var request = WebRequest.Post(server.BaseUrl, [], [new("Content-Type", "application/octet-stream")]).Send();

        Assert.Equal("application/octet-stream 0", Finish(request).Text);
        Assert.Equal("POST", server.Requests.Single().Method);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void Textures_come_decoded_from_http_and_files_and_audio_from_wav_bytes()
    {
        var picture = new Texture2D(4, 2, TextureFormat.RGB24);
        // Marks a corner pixel, so a flipped or mirrored picture would be noticed; PNG is
        // lossless, so the colour can be compared exactly.
        picture.SetPixel32(3, 1, new Color32(250, 5, 5, 255));
        var png = picture.EncodeToPNG();
        var path = Path.Combine(_dir, "avatar.png");
        File.WriteAllBytes(path, png);
        using var wavStream = new MemoryStream();
        GetType().Assembly.GetManifestResourceStream("Resources/sounds/beep.wav")!.CopyTo(wavStream);
        var wav = wavStream.ToArray();
        using var server = new LoopbackHttpServer(r => new(200, "OK", r.Path.EndsWith(".wav") ? wav : png));

        // On Unix the path itself starts with a slash, so the address then has four in a row.
        var fromFile = Finish(WebRequest.GetTexture("file:///" + path).Send()).Texture!;
        var fromHttp = Finish(WebRequest.Get(server.BaseUrl + "img/face.png?v=2").Send());

        Assert.Equal(("avatar", 4, 2, TextureFormat.RGB24), (fromFile.Name, fromFile.Width, fromFile.Height, fromFile.Format));
        Assert.Equal(new Color32(250, 5, 5, 255), fromFile.GetPixel32(3, 1));
        // The name is the last part of the path, without its extension and the query.
        Assert.Equal("face", fromHttp.Texture!.Name);
        // Repeated reads give the same texture object, not a new one each time.
        Assert.Same(fromHttp.Texture, fromHttp.Texture);
        Assert.Null(fromHttp.AudioClip); // a picture is no sound

        var clip = Finish(WebRequest.Get(server.BaseUrl + "snd/beep.wav").Send()).GetAudioClip()!;
        Assert.Equal(("beep", 0.5f), (clip.Name, clip.Length));
    }

    public static TheoryData<string> Failures() => ["404", "refused", "missing file"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_complete_with_error_text_and_no_results(string kind)
    {
        using var server = new LoopbackHttpServer(_ => new(404, "Not Found", "gone"u8.ToArray()));
        var url = kind switch
        {
            "404" => server.BaseUrl + "nothing.png",
            "refused" => $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x.png",
            _ => "file:///" + Path.Combine(_dir, "nothing.png"),
        };
        var request = Finish(WebRequest.Get(url).Send());

        Assert.True(request.IsError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Texture);
        Assert.Null(request.AudioClip);
        // Only the 404 case gets an HTTP answer; the others keep code 0. Progress ends at 1 even
        // so, because it tells that the request is over, not that it succeeded.
        Assert.Equal(kind == "404" ? 404 : 0, request.ResponseCode);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Abort_completes_a_hanging_request_with_an_error()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ => { gate.Wait(TimeSpan.FromSeconds(30)); return new(200, "OK", []); });
        var request = WebRequest.Get(server.BaseUrl).Send();
        request.Abort();
        // The server is still held at the gate, so it is the abort that ends the transfer; like
        // other outcomes it shows only after a frame.
        Finish(request);
        // Frees the handler before the server is disposed, instead of leaving it to its 30-second
        // timeout.
        gate.Set();
        Assert.Equal("Request aborted", request.Error);
    }
}
