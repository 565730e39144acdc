using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.GameServer.Metrics;

/// <summary>
/// What an operator watches, kept as the server runs and given as Prometheus text: connections, signed-in players,
/// games by state, moves, the time from taking a Move to its OnMove going out (after the store), store commits,
/// refused calls by call and reason, and the computer opponent's answer time.
/// Label values come from the server's own call names and reasons, never from a client's free text, and their
/// number is capped, so a client cannot grow the page.
/// </summary>
public sealed partial class ServerMetrics
{
    private const int MaxRefusalSeries = 128;

    private long _moves;
    private long _accepted;
    private readonly ConcurrentDictionary<(string Call, string Reason), long> _refused = new();

    public Histogram MoveAnswer { get; } = new("korvane_move_answer_seconds",
        "Time from the hall taking a Move to its OnMove going out, the store's commit included.",
        0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2);

    public Histogram StoreCommit { get; } = new("korvane_store_commit_seconds",
        "Time to commit one batch of writes to the store.", 0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.5, 1);

    public Histogram ComputerAnswer { get; } = new("korvane_computer_answer_seconds",
        "Time the computer opponent took for a move.", 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30);

    /// <summary>Open connections, read when the page is made.</summary>
    public Func<int>? Connections { get; set; }

    /// <summary>Signed-in players and games by state, read on the hall's thread when the page is made.</summary>
    public Func<Task<(int SignedIn, IReadOnlyDictionary<string, int> Games)>>? Census { get; set; }

    public void ConnectionAccepted() => Interlocked.Increment(ref _accepted);

    public void MoveAnswered(TimeSpan elapsed)
    {
        Interlocked.Increment(ref _moves);
        MoveAnswer.Observe(elapsed);
    }

    public void Refused(string call, string reason)
    {
        var key = (Label(call), Label(reason));
        if (!_refused.ContainsKey(key) && _refused.Count >= MaxRefusalSeries) key = ("other", "other");
        _refused.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    private static string Label(string value) => LabelShape().IsMatch(value) ? value : "other";

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,31}$")]
    private static partial Regex LabelShape();

    public async Task<string> Render()
    {
        var text = new StringBuilder();
        void Gauge(string name, string help, string type, long value)
        {
            text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
            text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            text.Append(name).Append(' ').Append(value).Append('\n');
        }
        Gauge("korvane_connections", "Open client connections.", "gauge", Connections?.Invoke() ?? 0);
        Gauge("korvane_connections_accepted_total", "Client connections accepted.", "counter", Interlocked.Read(ref _accepted));
        if (Census is { } census)
        {
            var (signedIn, games) = await census().WaitAsync(TimeSpan.FromSeconds(5));
            Gauge("korvane_players_signed_in", "Players signed in.", "gauge", signedIn);
            text.Append("# HELP korvane_games Games held by the server, by state.\n# TYPE korvane_games gauge\n");
            foreach (var (state, count) in games.OrderBy(p => p.Key, StringComparer.Ordinal))
                text.Append("korvane_games{state=\"").Append(state).Append("\"} ").Append(count).Append('\n');
        }
        Gauge("korvane_moves_total", "Moves played (rate() of it is moves a second).", "counter", Interlocked.Read(ref _moves));
        MoveAnswer.Render(text);
        StoreCommit.Render(text);
        ComputerAnswer.Render(text);
        text.Append("# HELP korvane_refused_calls_total Calls refused, by call and reason.\n# TYPE korvane_refused_calls_total counter\n");
        foreach (var ((call, reason), count) in _refused.OrderBy(p => p.Key))
            text.Append("korvane_refused_calls_total{call=\"").Append(call).Append("\",reason=\"").Append(reason).Append("\"} ").Append(count).Append('\n');
        return text.ToString();
    }
}
