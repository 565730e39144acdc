namespace Korvane.Script;

/// <summary>
/// Marks a member kept only because scripts may call or set it: the host itself never uses it (a call that
/// does nothing, or a value slot nobody reads). The script API keeps its place and behaviour, so the member
/// stays where it is declared; `grep -rn "\[ScriptOnly" src` lists them all in one place.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class ScriptOnlyAttribute : Attribute;
