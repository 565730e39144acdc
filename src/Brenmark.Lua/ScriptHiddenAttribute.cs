namespace Brenmark.Lua;

/// <summary>
/// Keeps a public member out of the script binding (on a constructor: scripts cannot create the class
/// with that form; hide them all and the class has no New). Overrides of a hidden member stay hidden.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor, Inherited = true)]
public sealed class ScriptHiddenAttribute : Attribute;
