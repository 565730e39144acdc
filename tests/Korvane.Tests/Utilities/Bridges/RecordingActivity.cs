using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Utilities.Bridges;

/// <summary>A stand-in activity: keeps every call and answers with "&lt;method&gt; ok".</summary>
internal sealed class RecordingActivity : IActivityBridge
{
    public List<(string Method, object[] Args)> Calls { get; } = [];

    public string Call(string method, params object[] args)
    {
        Calls.Add((method, args));
        return method + " ok";
    }
}
