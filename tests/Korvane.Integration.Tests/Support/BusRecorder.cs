/*
 * Registers itself on the bus for five message names and stores each message's name and body text
 * under a lock. Dispose unregisters the same names.
 */
using Korvane.Framework;

namespace Korvane.Integration.Tests.Support;

/// <summary>Records the loading window's messages as they are sent on the bus, in order.</summary>
internal sealed class BusRecorder : IView, IDisposable
{
    private static readonly string[] s_names =
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_VER, NotiConst.LOADING_CLOSE, NotiConst.UPDATE_FAILED,
    ];

    private readonly List<(string Name, string Body)> _seen = [];
    private readonly IController _bus;

    public BusRecorder(IController bus)
    {
        _bus = bus;
        bus.RegisterViewCommand(this, s_names);
    }

    public IReadOnlyList<(string Name, string Body)> Seen
    {
        // Returns a copy, so a caller can enumerate it while further messages are being added.
        get { lock (_seen) return [.. _seen]; }
    }

    public IEnumerable<string> Bodies(string name) => Seen.Where(m => m.Name == name).Select(m => m.Body);

    public void OnMessage(IMessage message)
    {
        // A message without a body is recorded as an empty string, so Bodies still counts it.
        lock (_seen) _seen.Add((message.Name, message.Body?.ToString() ?? ""));
    }

    public void Dispose() => _bus.RemoveViewCommand(this, s_names);
}
