namespace Brenmark.Lua.Values;

/// <summary>A script passed a value that does not fit a parameter; the dispatcher names the member.</summary>
internal sealed class ArgumentFault(int index, string expected, string got) : Exception($"{expected} expected, got {got}")
{
    /// <summary>Position of the value on the Lua stack (1-based, self included).</summary>
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string Got { get; } = got;
}
