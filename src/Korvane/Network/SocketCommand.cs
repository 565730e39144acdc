using Korvane.Framework;
using System.Runtime.CompilerServices;
using Korvane.Script;

namespace Korvane.Network;

/// <summary>
/// Hands one connection event to the scripts: the body is the pair (protocol code, payload buffer),
/// sent as a two-element tuple, and becomes the call Network.OnSocket(code, payload).
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var body = message.Body;
        if (body is null) return;
        if (body is not ITuple { Length: 2 } pair || pair[0] is not int code) return;
        // unguarded: a failing handler stops this frame's drain, and the rest of the queue waits for the next
        Host.Get<ScriptHooks>().CallNamed("Network", "OnSocket", code, pair[1]);
    }
}
