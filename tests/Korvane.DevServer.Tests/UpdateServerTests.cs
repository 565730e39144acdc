/*
 * Requests files and version answers over HTTP from an UpdateServer that serves a small tree built
 * in a temporary folder for each test. Get starts the server on its first call, so a test can fill
 * in Options beforehand, and later calls reuse the same server and its failure counts. The
 * server's log is collected in _log.
 */
using System.Net;
using Korvane.DevServer.Update;

namespace Korvane.DevServer.Tests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-served-").FullName;
    /// <summary>
    /// The tree is a subfolder of _root, which leaves room beside it for a file that must not be
    /// served.
    /// </summary>
    private string _tree => Path.Combine(_root, "tree");
    private readonly StringWriter _log = new();
    private readonly HttpClient _http = new();
    private UpdateServer? _server;

    /// <summary>
    /// The server is given this same instance. One test sets FailVersion after the start and
    /// expects it to work, so the server has to look at it on each request.
    /// </summary>
    private UpdateServerOptions Options { get; } = new() { Port = 0 };

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_tree);
        File.WriteAllText(Path.Combine(_tree, "package.txt"), "12\n");
        File.WriteAllText(Path.Combine(_tree, "files.txt"), "package.txt|x\n");
        Directory.CreateDirectory(Path.Combine(_tree, "lua"));
        File.WriteAllText(Path.Combine(_tree, "lua", "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(_root, "outside-the-tree.txt"), "secret");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Stays null in a test that never called Get. The server stops before the folder it serves
        // is deleted.
        if (_server is not null) await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    private async Task<(HttpStatusCode Status, string Body)> Get(string path)
    {
        if (_server is null)
        {
            Options.ContentDir = _tree;
            _server = new UpdateServer(Options, _log);
            await _server.StartAsync();
        }
        // The paths carry no leading slash, so BaseUrl has to end with one.
        using var response = await _http.GetAsync(_server.BaseUrl + path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// package.txt holds 12, so only windows12 gets "0"; an older number, another platform or an
    /// empty version gets "1". The file rows reach the same tree through three different bases.
    /// </summary>
    [Theory]
    [InlineData("update/?version=windows12", "0")]
    [InlineData("update/?version=windows11", "1")]
    [InlineData("update/?version=android12", "1")]
    [InlineData("update/?version=", "1")]
    [InlineData("cdn/cdn.txt", "nocdn")]
    [InlineData("download/windows/lua/Main.lua?v=20240507020509", "function Main() end")]
    [InlineData("download-test/windows/package.txt", "12\n")]
    [InlineData("cdn/windows/files.txt?v=1", "package.txt|x\n")]
    public async Task Answers_the_version_query_the_probe_and_the_tree_under_each_base(string path, string body)
    {
        var (status, text) = await Get(path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(body, text);
        // The query is cut off first: for update/?version= the log must contain "GET /update/".
        Assert.Contains("GET /" + path.Split('?')[0], _log.ToString());
    }

    /// <summary>
    /// package.txt does exist in the tree, so the android row gets its 404 from the platform folder
    /// and not from a missing file.
    /// </summary>
    [Theory]
    [InlineData("download/android/package.txt")]
    [InlineData("download/windows/missing.txt")]
    [InlineData("download/windows/../outside-the-tree.txt")]
    [InlineData("download/windows/%2e%2e/outside-the-tree.txt")]
    [InlineData("elsewhere")]
    public async Task Serves_nothing_outside_the_tree_or_the_platform_folder(string path) =>
        Assert.Equal(HttpStatusCode.NotFound, (await Get(path)).Status);

    [Fact]
    public async Task Staged_failures_fail_a_file_n_times_the_manifest_and_the_version_query()
    {
        // FailFile is a path relative to the tree, with forward slashes. With two failures staged,
        // requests one and two get a 500 and the third gets the file.
        Options.FailFile = "lua/Main.lua";
        Options.FailFileTimes = 2;
        Options.FailManifest = true;
        Options.CdnOk = true;
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.InternalServerError, (await Get("download/windows/lua/Main.lua?v=1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get("download/windows/lua/Main.lua?v=1")).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get("download/windows/files.txt?v=1")).Status);
        Assert.Equal("cdnok", (await Get("cdn/cdn.txt")).Body);
        // Set only now, with the server already running.
        Options.FailVersion = true;
        Assert.NotEqual(HttpStatusCode.OK, (await Get("update/?version=windows12")).Status);
    }

    [Fact]
    public async Task Files_announce_their_length()
    {
        // This request is only here to start the server, which makes _server non-null for the next
        // line.
        await Get("cdn/cdn.txt");
        using var response = await _http.GetAsync(_server!.BaseUrl + "download/windows/lua/Main.lua");
        // "function Main() end" is 19 ASCII characters, and WriteAllText adds no byte order mark.
        Assert.Equal(19, response.Content.Headers.ContentLength);
    }
}
