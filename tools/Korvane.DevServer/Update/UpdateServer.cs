using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.DevServer.Update;

/// <summary>
/// The development update and download server. Paths, as the client's default settings expect them:
/// "update/?version=&lt;platform&gt;&lt;package&gt;" answers "1" when that differs from the packed content;
/// "cdn/cdn.txt" answers the probe; "download/", "download-test/" and "cdn/" each serve the packed tree
/// under its platform folder ("download/windows/files.txt"). Every request is logged, one line each.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private static readonly string[] s_bases = ["download", "download-test", "cdn"];

    private readonly UpdateServerOptions _options;
    private readonly TextWriter _log;
    private readonly WebApplication _app;
    private readonly string _root;
    private int _failedSoFar;

    public UpdateServer(UpdateServerOptions options, TextWriter log)
    {
        _options = options;
        _log = TextWriter.Synchronized(log);
        _root = Path.GetFullPath(options.ContentDir);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    /// <summary>Fires when the process is asked to stop (SIGTERM, Ctrl+C), which the web host takes over.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>The port the server listens on, once started.</summary>
    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public async Task StartAsync()
    {
        await _app.StartAsync();
        var address = _app.Urls.First();
        Port = new Uri(address).Port;
        _log.WriteLine($"update server listening on {BaseUrl} (content {_root}, platform {_options.Platform})");
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var query = context.Request.QueryString.Value ?? "";
        // the line is written as the answer starts, so whoever has the answer finds its line in the log
        context.Response.OnStarting(() =>
        {
            _log.WriteLine($"{context.Request.Method} {path}{query} -> {context.Response.StatusCode}");
            return Task.CompletedTask;
        });
        if (_options.Delay > TimeSpan.Zero) await Task.Delay(_options.Delay, context.RequestAborted);
        await AnswerAsync(context, path.TrimStart('/'));
    }

    private async Task<int> AnswerAsync(HttpContext context, string path)
    {
        var response = context.Response;
        if (path == "update/" || path == "update")
        {
            if (_options.FailVersion) return Fail(response, 503);
            var asked = context.Request.Query["version"].ToString();
            var current = _options.Platform + PackageNumber();
            await response.WriteAsync(asked == current ? "0" : "1");
            return 200;
        }
        if (path == "cdn/cdn.txt")
        {
            await response.WriteAsync(_options.CdnOk ? "cdnok" : "nocdn");
            return 200;
        }
        foreach (var b in s_bases)
        {
            var prefix = b + "/" + _options.Platform + "/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            return await ServeFileAsync(response, Uri.UnescapeDataString(path[prefix.Length..]));
        }
        return Fail(response, 404);
    }

    private async Task<int> ServeFileAsync(HttpResponse response, string relative)
    {
        if (relative == "files.txt" && _options.FailManifest) return Fail(response, 500);
        if (relative == _options.FailFile && Interlocked.Increment(ref _failedSoFar) <= _options.FailFileTimes) return Fail(response, 500);
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // only files inside the served tree
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return Fail(response, 404);
        var bytes = await File.ReadAllBytesAsync(full);
        response.ContentType = "application/octet-stream";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes);
        return 200;
    }

    private string PackageNumber()
    {
        var file = Path.Combine(_root, "package.txt");
        if (!File.Exists(file)) return "";
        using var reader = new StreamReader(file);
        return reader.ReadLine()?.Trim() ?? "";
    }

    private static int Fail(HttpResponse response, int status)
    {
        response.StatusCode = status;
        return status;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
