namespace Brenmark;

/// <summary>The tags objects may carry. Setting an undefined tag is an error, so typos show at once.</summary>
public static class TagRegistry
{
    public const string Untagged = "Untagged";

    private static readonly object s_lock = new();
    private static readonly HashSet<string> s_tags = [Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];

    public static bool IsDefined(string tag)
    {
        lock (s_lock) return s_tags.Contains(tag);
    }

    /// <summary>Defines a tag; defining one twice is harmless.</summary>
    public static void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("a tag needs a name", nameof(tag));
        lock (s_lock) s_tags.Add(tag);
    }

    public static string[] All
    {
        get { lock (s_lock) return [.. s_tags.Order(StringComparer.Ordinal)]; }
    }
}
