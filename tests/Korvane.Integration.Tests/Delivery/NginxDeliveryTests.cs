/*
 * Runs the client process through a first launch, updates, a failed download and refused
 * certificates against a site served by nginx, and checks the server's own answers with
 * HttpClient. Each test case creates its own NginxSite; edits go into site.Server, and Publish
 * puts them in front of nginx. What the client asked is read from the access log: a test notes the
 * number of requests before a run and examines those added since. Run starts a client, waits for a
 * text and quits it, while Downloads turns log lines into paths and tokens.
 */
using System.Net;
using System.Text.RegularExpressions;
using Korvane.Delivery;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>The client, run as its own process, against the packer's deploy tree served by the system's nginx.</summary>
public sealed partial class NginxDeliveryTests
{
    /// <summary>
    /// Relative paths with forward slashes, because they serve both as file paths below a folder
    /// and as parts of a request address.
    /// </summary>
    private const string GameScript = "lua/Logic/Game.lua";
    private const string Added = "lua/Extra/Added.lua";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_launch_update_failing_file_and_cdn_switch(bool https)
    {
        // The stages below build on each other: the data folder one client run leaves behind is
        // the starting point of the next, so they cannot be reordered.
        using var site = new NginxSite(https);

        // first launch: the packaged content is extracted and the served package is the same
        Run(site, "Game.OnInitOK package 1");
        // The query carries the platform and the installed package number. With package 1 on both
        // sides the client asks nothing more, neither for the CDN nor for a manifest.
        Assert.Equal(["GET /update/?version=windows1 200"], site.Nginx.Requests());

        // a new package changes the game script and adds a file; there is no CDN
        site.Server.SetPackage("2");
        // The appended line logs the text awaited below, so seeing it proves that the downloaded
        // script ran and not the extracted one.
        site.Server.Put(GameScript, File.ReadAllText(Path.Combine(site.Server.Root, GameScript)) + "\nVasquill.Util.Log('Game v2')\n");
        site.Server.Put(Added, "return 2\n");
        site.Publish();
        // Counted after publishing, so that only the next client's requests are examined.
        var before = site.Nginx.Requests().Length;
        Run(site, "Game v2");
        var requests = site.RequestsSince(before);
        // The client still reports package 1, then probes the CDN; the 404 sends it to the
        // download folder for the files.
        Assert.Equal(["GET /update/?version=windows1 200", "GET /nocdn/cdn.txt 404"], requests[..2]);
        var files = Downloads(requests[2..], "download");
        // The manifest has to come first because it names what changed. The rest is sorted before
        // comparing, so the order of those downloads is left open, but an unchanged file among
        // them would fail the test.
        Assert.Equal("files.txt", files[0].Path);
        Assert.Equal([Added, GameScript, "package.txt"], files[1..].Select(f => f.Path).Order(StringComparer.Ordinal));
        // All downloads of one update carry the same version token.
        Assert.Single(files.Select(f => f.Token).Distinct());
        foreach (var path in new[] { Added, GameScript, "package.txt", "files.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(site.Server.Root, path)), File.ReadAllBytes(site.DataFolder + path));

        // a package whose changed file is missing from the tree: three attempts, the failure shown, the old manifest kept
        var manifest = File.ReadAllBytes(site.DataFolder + "files.txt");
        site.Server.SetPackage("3");
        site.Server.Put(Added, "return 3\n");
        site.Publish();
        // Deleted after publishing and only from the served tree, so the manifest still lists the
        // file, and the next Publish restores it from site.Server.
        File.Delete(Path.Combine(site.Nginx.PlatformFolder, Added));
        before = site.Nginx.Requests().Length;
        using (var client = site.Client())
        {
            Assert.True(client.WaitFor(ThreadManager.FailedText + site.DataFolder + Added), client.Output);
            Assert.Equal(0, client.Quit());
            Assert.DoesNotContain("Game.OnInitOK", client.Output, StringComparison.Ordinal);
        }
        // Only requests for the missing file that ended in 404 are counted, so other downloads of
        // the same run do not disturb the number.
        Assert.Equal(3, site.RequestsSince(before).Count(r => r.Contains("/" + Added + "?v=", StringComparison.Ordinal) && r.EndsWith(" 404", StringComparison.Ordinal)));
        Assert.Equal(manifest, File.ReadAllBytes(site.DataFolder + "files.txt"));

        // the file is back and the CDN answers: everything of the update comes from the CDN's base
        site.Publish();
        before = site.Nginx.Requests().Length;
        // the scripts are told the package installed now
        Run(site, "Game.OnInitOK package 3", "cdn/");
        requests = site.RequestsSince(before);
        // Checked before slicing, so that a short list fails with the whole log instead of a range
        // error.
        Assert.True(requests.Length > 2, string.Join("\n", site.Nginx.Requests()));
        // The version is windows2, not windows3: the failed run did not count as an installation,
        // so the update is offered again.
        Assert.Equal(["GET /update/?version=windows2 200", "GET /cdn/cdn.txt 200"], requests[..2]);
        files = Downloads(requests[2..], "cdn");
        // the package number arrived in the failed run and waited, verified, in the staging
        Assert.Equal(["files.txt", Added], files.Select(f => f.Path));
        Assert.Equal("return 3\n", File.ReadAllText(site.DataFolder + Added));
    }

    /// <summary>
    /// Each case breaks one condition only: a known authority with the wrong name, then the right
    /// name with an unknown authority. The reasons are .NET's names for these certificate errors.
    /// </summary>
    [Theory]
    [InlineData("elsewhere.example", true, "RemoteCertificateNameMismatch")]
    [InlineData("localhost", false, "UntrustedRoot")]
    public void A_certificate_for_another_name_or_from_an_unknown_authority_is_refused_before_anything_is_asked(
        string certificateName, bool trusted, string reason)
    {
        using var site = new NginxSite(https: true, certificateName);
        using (var client = site.Client(trustAuthority: trusted))
        {
            Assert.True(client.WaitFor("version query failed: " + site.Nginx.BaseUrl + "update/?version=windows1 Server certificate refused:"), client.Output);
            Assert.True(client.Output.Contains(reason, StringComparison.Ordinal), client.Output);
            Assert.Equal(0, client.Quit());
            Assert.DoesNotContain("Game.OnInitOK", client.Output, StringComparison.Ordinal);
        }
        // the handshake failed, so nginx never saw a request
        Assert.Empty(site.Nginx.Requests());
        // The packaged content was still extracted, so a refused connection leaves the player with
        // the packaged manifest.
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.Packaged, "files.txt")), File.ReadAllBytes(site.DataFolder + "files.txt"));
    }

    [Fact]
    public async Task The_server_block_answers_with_types_compression_and_cache_lifetimes()
    {
        using var site = new NginxSite(https: false);
        // The line has 42 characters, so the file is 4200 bytes of repeated text that is worth
        // compressing; the short package.txt below is expected uncompressed.
        site.Server.Put("lua/Big.lua", string.Concat(Enumerable.Repeat("local x = 1 -- padding for the compressor\n", 100)));
        site.Publish();
        // With automatic decompression the handler would remove the Content-Encoding header that
        // is compared below, so gzip is requested by hand and left packed.
        using var client = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip");
        // In the table an empty body means the body is not compared, and a null encoding means the
        // header must be absent. A query answers 0 for windows1, the current package, and 1 for
        // windows0 or android1. The manifest is no-cache because its content changes under a fixed
        // name; the other files may be kept for 31536000 seconds, which is 365 days.
        var b = site.Nginx.BaseUrl;
        (string Url, string Body, string Type, string Cache, string? Encoding)[] cases =
        [
            (b + "update/?version=windows1", "0", "text/plain; charset=utf-8", "no-cache", null),
            (b + "update/?version=windows0", "1", "text/plain; charset=utf-8", "no-cache", null),
            (b + "update/?version=android1", "1", "text/plain; charset=utf-8", "no-cache", null),
            (b + "cdn/cdn.txt", "cdnok", "text/plain; charset=utf-8", "no-cache", null),
            (b + "download/windows/files.txt?v=20240507020509", "", "text/plain; charset=utf-8", "no-cache", "gzip"),
            (b + "cdn/windows/files.txt?v=1", "", "text/plain; charset=utf-8", "no-cache", "gzip"),
            (b + "download/windows/lua/Big.lua?v=20240507020509", "", "text/plain; charset=utf-8", "public, max-age=31536000, immutable", "gzip"),
            (b + "download/windows/package.txt?v=1", File.ReadAllText(Path.Combine(site.Server.Root, "package.txt")), "text/plain; charset=utf-8", "public, max-age=31536000, immutable", null),
            (b + "download/windows/ui/loadingwin.assetpak?v=1", "", "application/octet-stream", "public, max-age=31536000, immutable", null),
            (b + "download/windows/StreamingAssets?v=1", "", "application/octet-stream", "public, max-age=31536000, immutable", null),
        ];
        foreach (var (url, body, type, cache, encoding) in cases)
        {
            using var response = await client.GetAsync(url);
            Assert.True(response.StatusCode == HttpStatusCode.OK, url + " " + response.StatusCode);
            Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
            Assert.Equal(cache, response.Headers.CacheControl?.ToString());
            Assert.Equal(encoding, response.Content.Headers.ContentEncoding.FirstOrDefault());
            if (body.Length > 0) Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }

        // the token never changes which bytes are sent, and the tree is read-only and closed outside its folders
        using var plain = new HttpClient();
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.Server.Root, "ui", "ui")), await plain.GetByteArrayAsync(b + "download/windows/ui/ui?v=123"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await plain.PostAsync(b + "update/?version=windows1", new StringContent(""))).StatusCode);
        // Either refusal is accepted. An error must carry no cache lifetime, or a file missing for
        // a moment could stay missing in caches.
        foreach (var path in new[] { "", "update/index.html", "download/windows/", "download/windows/missing.lua", "nginx/korvane.conf" })
        {
            using var response = await plain.GetAsync(b + path);
            Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden, path + " " + response.StatusCode);
            Assert.Null(response.Headers.CacheControl);
        }
    }

    /// <summary>
    /// The default CDN path is one the site does not serve, so the client falls back to the
    /// download folder unless a test passes "cdn/".
    /// </summary>
    private static void Run(NginxSite site, string awaited, string cdnPath = "nocdn/")
    {
        using var client = site.Client(cdnPath);
        Assert.True(client.WaitFor(awaited), client.Output);
        Assert.Equal(0, client.Quit());
        Assert.Contains("Korvane quit after", client.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Asserts while it converts: one line with another base folder, another status or no token
    /// fails the test and prints the whole list.
    /// </summary>
    private static (string Path, string Token)[] Downloads(string[] requests, string basePath) =>
        requests.Select(r => FilePattern().Match(r)).Select(m =>
        {
            Assert.True(m.Success && m.Groups["base"].Value == basePath && m.Groups["status"].Value == "200", m.Value + " of " + string.Join("\n", requests));
            return (m.Groups["path"].Value, m.Groups["token"].Value);
        }).ToArray();

    /// <summary>
    /// "GET /cdn/windows/lua/Logic/Game.lua?v=20240507020509 200" gives base cdn, path
    /// lua/Logic/Game.lua, the 14 digits as token and status 200. A shorter token such as v=1 does
    /// not match.
    /// </summary>
    [GeneratedRegex(@"^GET /(?<base>[a-z]+)/windows/(?<path>[^?]+)\?v=(?<token>\d{14}) (?<status>\d+)$")]
    private static partial Regex FilePattern();
}
