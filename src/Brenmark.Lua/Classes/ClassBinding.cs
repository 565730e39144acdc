namespace Brenmark.Lua.Classes;

/// <summary>A registered class: where scripts find it and the registry reference of its instances' metatable.</summary>
internal sealed record ClassBinding(Type Type, string Module, string Name, int MetatableRef);
