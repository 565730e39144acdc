using Brenmark.Context;

namespace Brenmark.Scenes;

/// <summary>
/// The tags objects may carry. Setting an undefined tag is an error, so typos show at once. Tags defined
/// while an engine runs (its templates', its panels') are that engine's; the built-in ones and those
/// defined outside any engine hold for all.
/// </summary>
public static class TagRegistry
{
    public const string Untagged = "Untagged";

    private static readonly string[] s_builtIn = [Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];
    private static readonly EngineLocal<TagSet> s_tags = new(() => new TagSet());

    static TagRegistry()
    {
        foreach (var tag in s_builtIn) s_tags.Process.Add(tag);
    }

    public static bool IsDefined(string tag) => s_tags.Process.Contains(tag) || (s_tags.OfEngine?.Contains(tag) ?? false);

    /// <summary>Defines a tag; defining one twice is harmless.</summary>
    public static void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("a tag needs a name", nameof(tag));
        if (!s_tags.Process.Contains(tag)) s_tags.Current.Add(tag);
    }

    /// <summary>Every tag the calling work can use, in ordinal order.</summary>
    public static string[] All => [.. s_tags.Process.All().Union(s_tags.OfEngine?.All() ?? []).Order(StringComparer.Ordinal)];

    private sealed class TagSet
    {
        private readonly Lock _lock = new();
        private readonly HashSet<string> _tags = new(StringComparer.Ordinal);

        public bool Contains(string tag)
        {
            lock (_lock) return _tags.Contains(tag);
        }

        public void Add(string tag)
        {
            lock (_lock) _tags.Add(tag);
        }

        public string[] All()
        {
            lock (_lock) return [.. _tags];
        }
    }
}
