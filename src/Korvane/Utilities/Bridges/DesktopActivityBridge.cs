namespace Korvane.Utilities.Bridges;

/// <summary>A desktop has no phone activity: every call fails with the method's name, never a made-up answer.</summary>
public sealed class DesktopActivityBridge : IActivityBridge
{
    public string Call(string method, params object[] args) =>
        throw new PlatformNotSupportedException($"No Android activity on this machine: \"{method}\" cannot be called");
}
