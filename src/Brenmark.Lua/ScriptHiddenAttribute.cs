namespace Brenmark.Lua;

/// <summary>Keeps a public member (or a whole class's constructors) out of the script binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event |
                AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
