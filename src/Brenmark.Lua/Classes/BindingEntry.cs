namespace Brenmark.Lua.Classes;

/// <summary>One line of the binding table: a member of a registered class and its kind.</summary>
public sealed record BindingEntry(string Module, string Class, string Member, string Kind)
{
    /// <summary>"Module.Class.Member kind", without a module prefix for classes of the root module.</summary>
    public override string ToString() =>
        (Module.Length == 0 ? "" : Module + ".") + Class + "." + Member + " " + Kind;
}
