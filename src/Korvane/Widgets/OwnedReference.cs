using Brenmark.Lua;

namespace Korvane.Widgets;

/// <summary>
/// Slots of script values that a widget owns: a value put in a slot replaces (and releases) the one
/// before, and the widget releases whatever is left when it goes away.
/// </summary>
internal static class OwnedReference
{
    /// <summary>Stores <paramref name="value"/> in the slot, releasing the earlier value when it is a different reference.</summary>
    public static void Replace<T>(ref T? slot, T? value) where T : class
    {
        var old = slot;
        slot = value;
        if (old is ScriptReference r && !ReferenceEquals(old, value)) r.Release();
    }

    /// <summary>Releases the slot's value (when it is a script reference) and empties the slot.</summary>
    public static void Release<T>(ref T? slot) where T : class => Replace(ref slot, null);
}
