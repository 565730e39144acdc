using System.Reflection;

namespace Brenmark.Lua.Classes;

/// <summary>One line of the binding table: a member of a registered class and its kind.</summary>
/// <remarks>The reflection details beside the four names feed the authoring tools (lint standard, editor
/// annotations, API reference); the listing itself is the four names alone.</remarks>
public sealed record BindingEntry(string Module, string Class, string Member, string Kind)
{
    /// <summary>The registered host type the member belongs to.</summary>
    public Type? ClassType { get; init; }

    /// <summary>Reached through the class table (static members, constructors, enum values) rather than an instance.</summary>
    public bool IsStatic { get; init; }

    /// <summary>A field, property or indexer that scripts may assign.</summary>
    public bool IsWritable { get; init; }

    /// <summary>The member itself, or every overload of a method or constructor.</summary>
    public IReadOnlyList<MemberInfo> Members { get; init; } = [];

    /// <summary>"Module.Class.Member kind", without a module prefix for classes of the root module.</summary>
    public override string ToString() =>
        (Module.Length == 0 ? "" : Module + ".") + Class + "." + Member + " " + Kind;
}
