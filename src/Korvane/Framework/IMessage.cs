namespace Korvane.Framework;

/// <summary>A one-way notification on the bus: a routing name, an optional body and an optional type text.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
