/*
 * Checks how ResourceManager names pictures fetched by URL, stores them under weburlres in the
 * data root and hands the finished request to a Lua callback. Each test owns a BundleSetFixture
 * and a Lua state. The script function got counts its calls in the global calls and keeps its
 * argument in last, and the C# side reads both back through Calls and Last. Downloads go to a
 * loopback HTTP server, and Host.Until runs the engine until the callback has arrived. Two further
 * tests cover the reports of the download thread and the XMLFILE name in LoadSprite.
 */
using Brenmark.Lua;
using Brenmark.Web;
using Korvane.Bundles;
using Korvane.Framework;
using Korvane.Tests.Support;
using static Korvane.Tests.Support.LoopbackHttpServer;

namespace Korvane.Tests.Bundles;

public sealed class ExternalImageTests : IDisposable
{
    private readonly BundleSetFixture _f = new();
    private readonly LuaState _lua = new();

    public ExternalImageTests()
    {
        // xUnit builds a new instance for each test case, so calls starts at 0 and last at nil
        // every time.
        _lua.DoString("calls = 0; function got(x) calls = calls + 1; last = x end");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    private ScriptFunction Got() => _lua.GetFunction("got")!;
    private int Calls => Convert.ToInt32(_lua.GetValue("calls"), System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// The cast gives null for nil and for any value that is not a request, so a wrong argument
    /// shows up as a null in the test.
    /// </summary>
    private WebRequest? Last => _lua.GetValue("last") as WebRequest;

    /// <summary>
    /// With chat set, the last segment is swapped for 64 and joined to the one before it: abc/132
    /// is fetched as abc/64 and gets the stem abc64. An address without a slash stays as it is. The
    /// stem is in lower case and leaves out the query, which the fetched URL keeps. In a%2F..%2Fb
    /// each % becomes an underscore, and the split at the last dot gives a_2f. and ._2fb.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/Avatar.PNG", false, "http://h/img/Avatar.PNG", "avatar", ".png")]
    [InlineData("http://h/img/a.png?size=3", false, "http://h/img/a.png?size=3", "a", ".png")]
    [InlineData("http://h/abc/132", true, "http://h/abc/64", "abc64", ".jpg")]
    [InlineData("http://h/abc/0", true, "http://h/abc/64", "abc64", ".jpg")]
    [InlineData("avatar", true, "avatar", "avatar", "")]
    [InlineData("http://h/x/..", false, "http://h/x/..", "image2", "")]
    [InlineData("http://h/x/a%2F..%2Fb", false, "http://h/x/a%2F..%2Fb", "a_2f.", "._2fb")]
    public void StoredNamesFollowTheRulesAndStayInsideTheImageFolder(string url, bool chat, string fetch, string stem, string extension)
    {
        var (fetched, name) = ResourceManager.ExternalNames(url, chat);
        Assert.Equal(fetch, fetched);
        // The expected parts hold dots, so they are escaped; between them stand a dash and eight
        // lower-case hex digits.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(stem) + "-[0-9a-f]{8}" + System.Text.RegularExpressions.Regex.Escape(extension) + "$", name);
        // GetFileName returns its input unchanged only if it has no directory separator, so the
        // name adds no folder to the path it is combined with.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void UrlsThatDifferOnlyInTheQueryOrInFoldedLettersGetTheirOwnFiles()
    {
        // Each pair meets in one respect: the query is dropped from the stem, and letter case is
        // folded. Only the hex digits can then tell Avatar from avatar.
        string[] urls = ["http://h/avatar?uid=1", "http://h/avatar?uid=2", "http://h/头像.png", "http://h/照片.png", "http://h/Avatar", "http://h/avatar"];
        var names = urls.Select(u => ResourceManager.ExternalNames(u, false).Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(names[0], ResourceManager.ExternalNames(urls[0], false).Name); // and the same URL always meets its file
        // two sizes of one avatar are the same 64-pixel picture
        Assert.Equal(ResourceManager.ExternalNames("http://h/abc/132", true), ResourceManager.ExternalNames("http://h/abc/0", true));
    }

    [Fact]
    public void AnImageIsDownloadedOnceAndOpenedFromItsStoredFile()
    {
        using var server = new LoopbackHttpServer((_, _) => Ok(BundleSetFixture.Png));
        _f.Main.LoadExternalRes(server.Url("u/abc/132"), true, Got());
        _f.Host.Until(() => Calls == 1);
        var first = Last!;
        Assert.Null(first.Error);
        Assert.NotNull(first.Texture);
        var stored = ResourceManager.ExternalNames(server.Url("u/abc/132"), true).Name;
        Assert.Equal(BundleSetFixture.Png, File.ReadAllBytes(Path.Combine(_f.Root, "weburlres", stored)));
        Assert.Contains("DownwebUrl2:" + stored, _f.LogLines.Messages);

        // No frame runs between this call and the asserts, so the answer has to come from the
        // request already kept.
        _f.Main.LoadExternalRes(server.Url("u/abc/132"), true, Got());
        // the stored file is opened at once and the fetched request is handed over inside the call
        Assert.Equal(2, Calls);
        Assert.Same(first, Last);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void AFailedDownloadIsHandedOverAndCachedUnderItsUrl()
    {
        using var server = new LoopbackHttpServer((_, _) => Fail());
        _f.Main.LoadExternalRes(server.Url("pic.png"), false, Got());
        _f.Host.Until(() => Calls == 1);
        var failed = Last!;
        Assert.NotNull(failed.Error);
        // Three requests have reached the server by the time the callback runs once, so a failing
        // download is retried before it is handed over.
        Assert.Equal(3, server.Requests);
        var name = ResourceManager.ExternalNames(server.Url("pic.png"), false).Name;
        var stored = Path.Combine(_f.Root, "weburlres", name);
        Assert.False(File.Exists(stored));

        // the file arrives later, but the URL already has its (failed) request
        File.WriteAllBytes(stored, BundleSetFixture.Png);
        _f.Main.LoadExRes("file:///" + _f.Root + "/weburlres/" + name, "img", Got());
        Assert.Equal(2, Calls);
        Assert.Same(failed, Last);
        // Unloading by the same address leaves the entry in place, so the failed request goes on
        // answering for it.
        _f.Main.UnloadAssetBundle("file:///" + _f.Root + "/weburlres/" + name);
        Assert.NotNull(_f.Main.GetLoadedAssetBundle("file:///" + _f.Root + "/weburlres/" + name));
    }

    [Fact]
    public void ThreadReportsUpdateTheDownloadListsAndIgnoreOthers()
    {
        var m = _f.Main;
        m.OnThreadCompleted(new NotiData("UpdateExtract", "x"));
        m.OnThreadCompleted(new NotiData("UpdateProgress", "y"));
        Assert.False(m.IsDownOK("/a"));
        m.OnThreadCompleted(new NotiData("UpdateDownload", "/a"));
        Assert.True(m.IsDownOK("/a"));
        Assert.False(m.IsDownOK("/b"));
        // /b was never reported as done, yet IsDownOK answers true for it once a failure is
        // recorded. True alone does not prove that the file arrived; downloaderr holds the reason.
        m.OnThreadCompleted(new NotiData("UpdateFailed", "bad"));
        Assert.True(m.IsDownOK("/b"));
        Assert.Equal("bad", m.downloaderr);
    }

    [Fact]
    public void XmlFileHandsEveryAssetToTheScriptAndIgnoresTheOtherNames()
    {
        _f.Bundle("", "a.assetpak", "s1", "s2", "s3");
        _f.Manifest("", "StreamingAssets", ("a.assetpak", []));
        _f.Initialize(_f.Main, "StreamingAssets");
        _lua.DoString("function all(t) count = #t end");
        _f.Main.LoadSprite("a.assetpak", ["s1"], _lua.GetFunction("all")!);
        _f.Host.Until(() => !_f.Main.IsQueued("a.assetpak"));
        // The bundle is open by now, so the callback runs inside this call. XMLFILE yields all
        // three sprites, and s1 beside it adds no fourth.
        _f.Main.LoadSprite("a.assetpak", ["XMLFILE", "s1"], _lua.GetFunction("all")!);
        Assert.Equal(3.0, _lua.GetValue("count"));
    }
}
