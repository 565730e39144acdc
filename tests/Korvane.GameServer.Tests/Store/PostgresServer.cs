using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.GameServer.Tests.Store;

/// <summary>
/// The system's PostgreSQL as an ordinary process of the test: a cluster made by initdb in a temporary folder,
/// a free loopback port, password authentication, stopped and removed at the end. Run as the postgres user
/// when the tests run as root (PostgreSQL refuses to run as root).
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string User = "korvane";
    public const string Password = "s3cret:/@pw";

    private readonly string _folder;
    private readonly string _bin;

    public PostgresServer()
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL's server programs are not installed (scripts/deps.sh installs postgresql)");
        _folder = Directory.CreateTempSubdirectory("korvane-pg-").FullName;
        var data = Path.Combine(_folder, "data");
        var passwordFile = Path.Combine(_folder, "password");
        File.WriteAllText(passwordFile, Password + "\n");
        if (AsRoot) Run("chown", "-R", "postgres:postgres", _folder);
        Server("initdb", "-D", data, "-U", User, "--pwfile", passwordFile, "-A", "scram-sha-256", "-E", "UTF8", "--locale", "C.UTF-8", "--no-sync");
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            try
            {
                Server("pg_ctl", "-D", data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "start",
                    "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=on");
                break;
            }
            catch (InvalidOperationException) when (attempt < 3) { }
        }
    }

    public int Port { get; private set; }

    /// <summary>The database's address as a server takes it on its command line (a new database each call).</summary>
    public string NewDatabase()
    {
        var name = "games_" + Guid.NewGuid().ToString("N")[..12];
        Server("createdb", "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User, name);
        return $"postgres://{User}:{Uri.EscapeDataString(Password)}@127.0.0.1:{Port}/{name}";
    }

    public static bool IsInstalled => FindBinaries() is not null;

    private static bool AsRoot => Environment.UserName == "root";

    private static string? FindBinaries()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private void Server(string program, params string[] args)
    {
        var path = File.Exists(Path.Combine(_bin, program)) ? Path.Combine(_bin, program) : program;
        if (AsRoot) Run("runuser", ["-u", "postgres", "--", "env", "PGPASSWORD=" + Password, path, .. args]);
        else Run("env", ["PGPASSWORD=" + Password, path, .. args]);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new InvalidOperationException($"{program} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{errors.Result}");
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try { Server("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}

/// <summary>One PostgreSQL server for every test of the collection.</summary>
[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>;
