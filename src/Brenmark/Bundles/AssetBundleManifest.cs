/*
 * Answers which bundles a bundle needs, from lookups the constructor fills once and nothing
 * changes afterwards. Parse turns JSON into name and dependency pairs for the constructor, and
 * ToJson writes the same shape back. Names compare ordinally, so case matters. Queries never hand
 * out the stored arrays, so callers cannot alter the manifest.
 */
using System.Text.Json;
using Brenmark.Scenes;

namespace Brenmark.Bundles;

/// <summary>
/// A bundle set's manifest: every bundle of the set in manifest order, each with its direct dependencies.
/// All dependencies of a bundle are the transitive closure of the direct ones, given in manifest order.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, int> _order;

    public AssetBundleManifest(IReadOnlyList<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        Name = BundleAssetKind.ManifestAssetName;
        _bundles = bundles.Select(b => b.Bundle).ToArray();
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        _order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
        {
            // TryAdd here and below lets the first of two equal names win, for both its position
            // and its dependencies, instead of throwing.
            _order.TryAdd(bundles[i].Bundle, i);
            _direct.TryAdd(bundles[i].Bundle, bundles[i].Dependencies.ToArray());
        }
    }

    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>
    /// An unknown name gives an empty array, so the walk below can pass through dependencies the
    /// manifest does not list.
    /// </summary>
    public string[] GetDirectDependencies(string bundle) =>
        _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle that <paramref name="bundle"/> needs, at any depth, in manifest order.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        // Holds the result and also stops the walk from expanding a bundle twice, so shared
        // dependencies and cycles end.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(GetDirectDependencies(bundle));
        while (stack.Count > 0)
        {
            var d = stack.Pop();
            // a cycle back to the bundle itself is not a dependency of it
            if (d == bundle || !seen.Add(d)) continue;
            foreach (var dd in GetDirectDependencies(d)) stack.Push(dd);
        }
        // The stack yields no useful order, so sort by manifest position: with A needing B and C,
        // B needing D, and the manifest listing D, B, C, A, the result for A is D, B, C. Unlisted
        // names come last, ordinally.
        return seen.OrderBy(d => _order.GetValueOrDefault(d, int.MaxValue)).ThenBy(d => d, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Gives null for malformed JSON, for no "bundles" array, or when one entry lacks a string
    /// name; a single bad entry rejects the whole manifest.
    /// </summary>
    public static AssetBundleManifest? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var bundles = new List<(string, IReadOnlyList<string>)>();
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object) return null;
                if (!b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return null;
                var deps = new List<string>();
                // Dependencies are optional: a missing or non-array value means none, and items
                // that are not strings are skipped.
                if (b.TryGetProperty("dependencies", out var ds) && ds.ValueKind == JsonValueKind.Array)
                {
                    foreach (var d in ds.EnumerateArray())
                        if (d.ValueKind == JsonValueKind.String) deps.Add(d.GetString()!);
                }
                bundles.Add((n.GetString()!, deps));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed, which flushes it, before the stream is copied out.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                // The indexer finds every name, because the constructor fills both collections
                // from one list.
                foreach (var d in _direct[b]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
