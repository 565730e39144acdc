/*
 * Tests the downloader that scripts use to fetch images, files and web data. A loopback server and
 * a temporary folder supply the content, and Lua functions record their name, argument count and
 * arguments in a table. A test starts a request, runs frames until enough calls are recorded, and
 * reads them back through Call and Hex. Script functions handed to the downloader become its
 * property, and it must release them when a request ends or the component is destroyed.
 */
using System.Text;
using Brenmark.Assets;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Web;
using Korvane.Network;
using Korvane.Tests.Support;

namespace Korvane.Tests.Network;

public sealed class DownLoadConTests : IDisposable
{
    private readonly HostEngine _host = new();
    private readonly LuaState _lua = new();
    private readonly DownLoadCon _con;
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-download-").FullName;
    /// <summary>
    /// Three kinds of answer cover the tests: /missing fails with 404, /echo reports the method,
    /// content type and body length it received, and other paths return text naming themselves.
    /// </summary>
    private readonly TestSupport.LoopbackHttpServer _http = new(r => r.Path switch
    {
        "/missing" => new(404, "Error", "no"u8.ToArray()),
        "/echo" => new(200, "OK", Encoding.UTF8.GetBytes($"{r.Method} {r.Headers.GetValueOrDefault("Content-Type")} {r.Body.Length}")),
        _ => new(200, "OK", Encoding.UTF8.GetBytes("body of " + r.Path)),
    });

    public DownLoadConTests()
    {
        _con = _host.Add<DownLoadCon>();
        _lua.DoString("""
            calls = {}
            local function record(kind)
              return function(...) calls[#calls + 1] = { kind = kind, n = select('#', ...), ... } end
            end
            function done(...) return record('done')(...) end
            function fail(...) return record('fail')(...) end
            function done2(...) return record('done2')(...) end
            """);
    }

    /// <summary>
    /// The host goes before the Lua state and the server, since requests still under way may hold
    /// script functions and connections.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private ScriptFunction F(string name) => _lua.GetFunction(name)!;

    private int CallCount => Convert.ToInt32(_lua.DoString("return #calls")[0]);

    /// <summary>
    /// Returns kind, argument count and the first three arguments, so argument k sits at index k +
    /// 1 and absent ones are null. Calls count from 1, as in Lua.
    /// </summary>
    private object?[] Call(int i) => _lua.DoString($"local c = calls[{i}] return c.kind, c.n, c[1], c[2], c[3]");

    /// <summary>A byte string the scripts received, as hex (Lua strings come back to C# as text).</summary>
    private string Hex(int call, int slot) => (string)_lua.DoString(
        $"return (calls[{call}][{slot}]:gsub('.', function(ch) return string.format('%02X', ch:byte()) end))")[0]!;

    private void RunUntilCalls(int n) => _host.Until(() => CallCount >= n);

    private string PngFile(string name)
    {
        var texture = new Texture2D(2, 3);
        texture.SetPixel(1, 1, new Color(1, 0, 0, 1));
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    /// <summary>
    /// Checks only the opening bytes of the format's signature, enough to tell PNG from JPEG.
    /// </summary>
    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == 'P';
    private static bool IsJpeg(byte[] b) => b.Length > 2 && b[0] == 0xFF && b[1] == 0xD8;

    [Fact]
    public void DownLoadImg_passes_the_request_and_leaves_out_a_nil_caller()
    {
        var url = _http.Url("stone.png");
        _con.DownLoadImg(url, null, F("done"), F("fail"));
        RunUntilCalls(1);
        var c = Call(1);
        Assert.Equal("done", c[0]);
        // A null caller is dropped, not passed as nil, so the script gets two arguments and the
        // request moves up to first place.
        Assert.Equal(2.0, c[1]);
        Assert.Equal(url, Assert.IsType<WebRequest>(c[2]).Url);
        Assert.Equal(url, c[3]);
    }

    [Fact]
    public void StarDownLoad_reencodes_as_JPEG_when_the_path_holds_jpg_anywhere()
    {
        var png = PngFile("board.png");
        // The file holds PNG data and does not end in .jpg, so JPEG output can only come from
        // "jpg" appearing inside the path.
        var jpgBak = PngFile("photo.jpg.bak");
        var caller = new object();
        _con.StarDownLoad(png, caller, F("done"), F("fail"));
        _con.StarDownLoad(jpgBak, caller, F("done2"), F("fail"));
        RunUntilCalls(2);

        // The two loads may finish in either order. The indexes are 1 and 2, so 3 - first gives
        // the other one.
        int first = (string)Call(1)[0]! == "done" ? 1 : 2, second = 3 - first;
        Assert.Same(caller, Call(first)[2]);
        Assert.True(IsPng(Convert.FromHexString(Hex(first, 2))));
        Assert.Equal(png, Call(first)[4]);
        Assert.Equal("done2", Call(second)[0]);
        Assert.True(IsJpeg(Convert.FromHexString(Hex(second, 2))));
        Assert.Equal(jpgBak, Call(second)[4]);
    }

    [Fact]
    public void StarDownLoad_of_a_file_that_is_no_image_reports_an_error()
    {
        var path = Path.Combine(_dir, "notes.png");
        File.WriteAllText(path, "not a picture");
        _con.StarDownLoad(path, "me", F("done"), F("fail"));
        RunUntilCalls(1);
        Assert.Equal(["fail", 1.0, "me", null, null], Call(1));
    }

    [Fact]
    public void StarLoadFile_and_StarLoadHttpFile_hand_over_the_raw_bytes()
    {
        var path = Path.Combine(_dir, "game.sgf");
        // The zero byte in the middle would expose a hand-over that treats the data as a
        // terminated string. The bytes are compared as hex inside Lua, because converting them to
        // C# text could alter them.
        File.WriteAllBytes(path, [1, 2, 0, 3]);
        _con.StarLoadFile(path, "me", F("done"), F("fail"));
        RunUntilCalls(1);
        Assert.Equal(["done", 3.0, "me"], Call(1)[..3]);
        Assert.Equal("01020003", Hex(1, 2));
        Assert.Equal(path, Call(1)[4]);

        var url = _http.Url("kifu");
        _con.StarLoadHttpFile(url, null, F("done2"), F("fail"));
        RunUntilCalls(2);
        Assert.Equal(["done2", 2.0, "body of /kifu", url, null], Call(2));
    }

    [Fact]
    public void Failures_call_the_error_function_with_the_caller_or_nothing()
    {
        _con.StarLoadHttpFile(_http.Url("missing"), "me", F("done"), F("fail"));
        _con.StarLoadFile(Path.Combine(_dir, "absent.bin"), null, F("done"), F("fail"));
        _con.PostData("http://127.0.0.1:1/refused", [1], F("done"), F("fail"));
        RunUntilCalls(3);
        // The failures arrive in no fixed order, so they are told apart by content: one carries
        // the caller "me", while the null caller and PostData, which takes no caller, give zero
        // arguments.
        var fails = Enumerable.Range(1, 3).Select(Call).ToList();
        Assert.All(fails, c => Assert.Equal("fail", c[0]));
        Assert.Single(fails, c => (double)c[1]! == 1.0 && (string?)c[2] == "me");
        Assert.Equal(2, fails.Count(c => (double)c[1]! == 0.0));
    }

    [Fact]
    public void PostData_sends_an_octet_stream_even_when_empty_and_returns_text()
    {
        // An empty body must still go out as a POST with its content type; the echoed length 0
        // confirms that nothing was added.
        _con.PostData(_http.Url("echo"), [], F("done"), F("fail"));
        RunUntilCalls(1);
        Assert.Equal(["done", 1.0, "POST application/octet-stream 0", null, null], Call(1));
        var request = Assert.Single(_http.Requests);
        Assert.Equal("POST", request.Method);
    }

    [Fact]
    public void Missing_functions_are_skipped_and_references_are_released()
    {
        var complete = F("done");
        _con.StarLoadHttpFile(_http.Url("a"), null, complete, null);
        _con.StarLoadHttpFile(_http.Url("missing"), null, null, null);
        // Waits for the release and for both requests to reach the server, then runs two more
        // frames so that a stray call from the failed request would show in the count.
        _host.Until(() => complete.IsReleased && _http.Requests.Count == 2);
        _host.Frames(2);
        Assert.Equal(1, CallCount);

        var pending = F("done2");
        _con.StarLoadHttpFile(_http.Url("b"), null, pending, null);
        // No frame runs after the request starts, so the function is released by the destruction
        // itself and not by a finished download.
        EngineObject.DestroyImmediate(_con);
        Assert.True(pending.IsReleased);
    }
}
