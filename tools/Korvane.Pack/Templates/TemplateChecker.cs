/*
 * Walks a parsed template tree twice. The first walk gathers the path of each node, and the second
 * checks components and fields against the schema, so a reference may point to a node that comes
 * later in the file. The set of paths and the list of asset references are created per call and
 * passed down through the recursion. The first problem found ends the check with a PackException
 * naming the file.
 */
using System.Text.Json;

namespace Korvane.Pack;

/// <summary>
/// Checks one template file against the component schema: every component type and field must be known,
/// object references must name a node of the same tree and asset references must be "bundle/asset".
/// Returns the asset references so the packer can check them against the bundles and derive dependencies.
/// </summary>
public sealed class TemplateChecker(ITemplateSchema schema)
{
    public IReadOnlyList<AssetReference> Check(string file, byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON: {e.Message}");
        }
        // The elements are views into the document, so the walks must finish before it is
        // disposed; the returned references carry strings, not elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{file}: a template is one node object");
            var paths = new HashSet<string>(StringComparer.Ordinal);
            // Must run before CheckNode, which looks references up in the full set. It also meets
            // a bad child list or a nameless child first, so those messages show the relative
            // path.
            CollectPaths(file, root, "", paths);
            var refs = new List<AssetReference>();
            CheckNode(file, root, NodeName(file, root, ""), "", paths, refs);
            return refs;
        }
    }

    private static string NodeName(string file, JsonElement node, string at) =>
        node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s
            ? s
            : throw new PackException($"{file}: node \"{at}\" has no name");

    // paths are relative to the root: "" is the root itself, "a/b" a grandchild
    private static void CollectPaths(string file, JsonElement node, string path, HashSet<string> paths)
    {
        paths.Add(path);
        foreach (var child in Children(file, node, path))
        {
            var name = NodeName(file, child, path);
            CollectPaths(file, child, path.Length == 0 ? name : path + "/" + name, paths);
        }
    }

    private static JsonElement[] Children(string file, JsonElement node, string path)
    {
        if (!node.TryGetProperty("children", out var c)) return [];
        if (c.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: node \"{path}\": \"children\" must be a list");
        return c.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Carries two paths: display starts with the root's name and is for messages, path leaves it
    /// out. For root "Door" with child "Hinge" holding "Pin", they are "Door/Hinge/Pin" and
    /// "Hinge/Pin".
    /// </summary>
    private void CheckNode(string file, JsonElement node, string display, string path, HashSet<string> paths, List<AssetReference> refs)
    {
        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: node \"{display}\": \"components\" must be a list");
            foreach (var comp in comps.EnumerateArray()) CheckComponent(file, comp, display, paths, refs);
        }
        foreach (var child in Children(file, node, display))
        {
            var name = NodeName(file, child, display);
            CheckNode(file, child, display + "/" + name, path.Length == 0 ? name : path + "/" + name, paths, refs);
        }
    }

    private void CheckComponent(string file, JsonElement comp, string node, HashSet<string> paths, List<AssetReference> refs)
    {
        // A missing or non-text type becomes "" and goes through the same schema lookup as a real
        // name.
        var type = comp.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (!schema.HasComponent(type)) throw new PackException($"{file}: node \"{node}\": unknown component type \"{type}\"");
        if (!comp.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) throw new PackException($"{file}: node \"{node}\", component \"{type}\": \"fields\" must be an object");
        foreach (var f in fields.EnumerateObject())
        {
            var field = schema.FindField(type, f.Name)
                ?? throw new PackException($"{file}: node \"{node}\", field \"{f.Name}\": \"{type}\" has no such field");
            foreach (var v in Values(f.Value)) CheckValue(file, node, type + "." + f.Name, field, v, paths, refs);
        }
    }

    /// <summary>
    /// Wraps a single value so that lists and single values share one check. Only one level is
    /// opened: a list inside a list reaches CheckValue as an array, which a reference field
    /// rejects.
    /// </summary>
    private static JsonElement[] Values(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : [v];

    private static void CheckValue(string file, string node, string field, TemplateField kind, JsonElement v,
        HashSet<string> paths, List<AssetReference> refs)
    {
        // Plain values are accepted whatever their JSON type, and null counts as an unset
        // reference.
        if (kind.Kind == TemplateFieldKind.Value || v.ValueKind == JsonValueKind.Null) return;
        var where = $"{file}: node \"{node}\", field \"{field}\"";
        if (v.ValueKind != JsonValueKind.String) throw new PackException($"{where}: a reference must be a text");
        var text = v.GetString()!;
        // Empty text also means unset, so the root's own "" entry in paths is never matched here.
        if (text.Length == 0) return;
        if (kind.Kind == TemplateFieldKind.ObjectReference)
        {
            if (!paths.Contains(text)) throw new PackException($"{where}: no child \"{text}\" in this template");
            return;
        }
        var split = AssetReference.Split(text) ?? throw new PackException($"{where}: \"{text}\" is not a \"bundle/asset\" name");
        // Repeated references are kept, each with the node and field that made it.
        refs.Add(new AssetReference(split.Bundle, split.Asset, file, node, field, kind.AssetKinds));
    }
}
