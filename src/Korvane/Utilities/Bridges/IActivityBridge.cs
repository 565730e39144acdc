namespace Korvane.Utilities.Bridges;

/// <summary>
/// Calls a method of the running phone activity with the arguments in order (strings and byte arrays)
/// and returns the string it returns. A bridge that cannot make the call throws; nothing is retried.
/// </summary>
public interface IActivityBridge
{
    string Call(string method, params object[] args);
}
