namespace Korvane.Pack.Packing;

/// <summary>A content error the author has to fix; the message names the file and what is wrong.</summary>
public sealed class PackException(string message) : Exception(message);
