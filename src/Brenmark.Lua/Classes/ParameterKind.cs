namespace Brenmark.Lua.Classes;

/// <summary>What Lua value a parameter accepts, for choosing among overloads.</summary>
internal enum ParameterKind
{
    Any,
    Number,
    Integer,
    Boolean,
    String,
    Function,
    Table,
    Host,
}
