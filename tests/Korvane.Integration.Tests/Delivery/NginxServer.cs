using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvane.Pack;
using Korvane.Pack.Deploy;

namespace Korvane.Integration.Tests.Delivery;

/// <summary>
/// The system's nginx as an ordinary process of the test: its own prefix folder (pid file, error log,
/// temp folders), a free loopback port, and the generated server block of a deploy tree included in a
/// minimal main configuration. <see cref="Redeploy"/> writes a new tree and has nginx reload it.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private const string ProbeAgent = "korvane-reload-probe";

    private readonly DeployOptions _options;
    private Process? _process;

    public NginxServer(string root, string packed, Action<DeployOptions>? configure = null)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(Root, "logs"));
        Directory.CreateDirectory(Path.Combine(Root, "temp"));
        _options = new DeployOptions { AccessLog = AccessLogPath };
        configure?.Invoke(_options);
        Start(packed);
    }

    public string Root { get; }
    public string TreeFolder => Path.Combine(Root, "deploy");
    public string AccessLogPath => Path.Combine(Root, "logs", "access.log");
    public string ErrorLogPath => Path.Combine(Root, "logs", "error.log");
    public int Port { get; private set; }
    public DeployResult Deploy { get; private set; } = null!;
    public bool Tls => _options.TlsCertificate is not null;

    /// <summary>The base address clients use: the certificate's name when serving HTTPS.</summary>
    public string BaseUrl => (Tls ? "https://localhost:" : "http://127.0.0.1:") + Port + "/";

    /// <summary>The served platform folder, to change files in place.</summary>
    public string PlatformFolder => Path.Combine(Deploy.Www, "download", "windows");

    /// <summary>Request lines of the access log ("GET /update/?version=windows1 200"), oldest first.</summary>
    public string[] Requests()
    {
        if (!File.Exists(AccessLogPath)) return [];
        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "\"(?<m>[A-Z]+) (?<u>\\S+) HTTP/[0-9.]+\" (?<s>\\d+) .*"))
            .Where(m => m.Success && !m.Value.Contains(ProbeAgent, StringComparison.Ordinal)).Select(m => $"{m.Groups["m"].Value} {m.Groups["u"].Value} {m.Groups["s"].Value}").ToArray();
    }

    /// <summary>Writes the tree of another packed folder in place of the served one and reloads nginx.</summary>
    public void Redeploy(string packed)
    {
        Deploy = DeployTree.Write(packed, TreeFolder, _options);
        Signal("reload");
    }

    private DeployOptions Listening(int port)
    {
        Port = port;
        _options.Listen = "127.0.0.1:" + port;
        return _options;
    }

    private void Start(string packed)
    {
        // a port taken between the probe and nginx's bind is tried again with another
        for (int attempt = 0; ; attempt++)
        {
            Deploy = DeployTree.Write(packed, TreeFolder, Listening(FreePort()));
            File.WriteAllText(ConfigPath, MainConfig());
            _process = Process.Start(new ProcessStartInfo(Binary)
            {
                ArgumentList = { "-p", Root + "/", "-c", ConfigPath, "-e", ErrorLogPath },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            if (WaitUntilListening()) return;
            var errors = File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "";
            Stop();
            if (attempt == 2 || !errors.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException("nginx did not start:\n" + errors);
        }
    }

    private string ConfigPath => Path.Combine(Root, "nginx.conf");

    private string MainConfig()
    {
        var temp = Path.Combine(Root, "temp");
        // run as root (CI), nginx would hand its workers to "nobody", who cannot read the test's folders
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        return user + $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            pid "{{Root}}/nginx.pid";
            events { worker_connections 64; }
            http {
                client_body_temp_path "{{temp}}/body";
                proxy_temp_path "{{temp}}/proxy";
                fastcgi_temp_path "{{temp}}/fastcgi";
                uwsgi_temp_path "{{temp}}/uwsgi";
                scgi_temp_path "{{temp}}/scgi";
                include "{{Deploy.NginxConfig}}";
            }
            """;
    }

    private bool WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process!.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return File.Exists(Path.Combine(Root, "nginx.pid"));
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    // "reload" re-reads the configuration; nginx answers it with new workers, old ones finish their requests
    private void Signal(string signal)
    {
        using var p = Process.Start(new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", Root + "/", "-c", ConfigPath, "-e", ErrorLogPath, "-s", signal },
            RedirectStandardError = true,
        })!;
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000) || p.ExitCode != 0) throw new InvalidOperationException($"nginx -s {signal} failed: {err}");
        WaitForReload();
    }

    // the reload is done once a request sees the new package's answer and the old worker has gone:
    // a worker that is shutting down resets the connections it still accepts
    private void WaitForReload()
    {
        WaitForNewAnswer();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Workers() != 1)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("nginx's old worker did not exit");
            Thread.Sleep(50);
        }
    }

    // the children of the master process, from /proc
    private int Workers()
    {
        var master = _process!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!Path.GetFileName(dir).All(char.IsAsciiDigit)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing parenthesis
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] == master) count++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return count;
    }

    private void WaitForNewAnswer()
    {
        // a probe of the test's own: the certificate is not what it checks
        using var client = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        client.DefaultRequestHeaders.UserAgent.ParseAdd(ProbeAgent);
        var expected = "windows" + Deploy.Package;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (client.GetStringAsync(BaseUrl + "update/?version=" + expected).Result == "0") return;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("nginx kept the old configuration");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void Stop()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30000);
        }
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}
