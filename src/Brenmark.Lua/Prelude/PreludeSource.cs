/*
 * Looks a built-in script up by name among the assembly's embedded resources and returns its bytes
 * as a fresh array, throwing when there is none.
 */
namespace Brenmark.Lua;

/// <summary>The Lua sources shipped inside this assembly.</summary>
internal static class PreludeSource
{
    public static byte[] Read(string name)
    {
        using var stream = typeof(PreludeSource).Assembly.GetManifestResourceStream($"Brenmark.Lua.Prelude.{name}.lua")
            ?? throw new InvalidOperationException($"built-in script '{name}' is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
