/*
 * Checks that SocketCommand turns a message body holding a (code, payload) pair into one script
 * call, Network.OnSocket. The constructor points the static Util.ScriptCall at a recorder, so each
 * test reads _calls to see what would have reached the script.
 */
using Korvane.Framework;
using Korvane.Utilities;
using Korvane.Network;
using Korvane.Tests.Support;

namespace Korvane.Tests.Network;

public sealed class SocketCommandTests : IDisposable
{
    private readonly List<(string Module, string Func, object?[] Args)> _calls = [];
    private readonly Korvane.Tests.Support.HostEngine _host = new();

    public SocketCommandTests() => Util.ScriptCall = (m, f, a) => { _calls.Add((m, f, a)); return null; };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_connection_event_calls_Network_OnSocket_with_code_and_payload()
    {
        var payload = new object();
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE, (101, payload)));
        var call = Assert.Single(_calls);
        Assert.Equal(("Network", "OnSocket"), (call.Module, call.Func));
        Assert.Equal(2, call.Args.Length);
        Assert.Equal(101, call.Args[0]);
        // The payload must be handed on as the same object, not as a copy or a converted value.
        Assert.Same(payload, call.Args[1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a pair")]
    public void Without_a_pair_no_script_function_is_called(object? body)
    {
        // Both null and a body of another type are ignored without an exception.
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE, body));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Before_the_script_host_exists_the_call_gives_none()
    {
        // Undoes the constructor's recorder; both the direct call and the command must then get by
        // without a script host.
        Util.ScriptCall = null;
        Assert.Null(Util.CallMethod("Network", "OnSocket", 103, null));
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE, (103, (object?)null)));
    }
}
