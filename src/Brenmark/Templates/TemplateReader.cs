using System.Text.Json;
using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>
/// Reads the template form into detached scene objects. A document is one node (a template) or
/// <c>{"roots": [node, ...]}</c> (a scene). A node:
/// <code>
/// { "name": "Panel", "tag": "Untagged", "layer": 5 or "UI", "active": true,
///   "components": [ { "type": "RectTransform", "fields": { "SizeDelta": [200, 80] } },
///                   { "type": "Button", "fields": { "Label": "Caption", "Icon": "common/icon_ok" } } ],
///   "children": [ node, ... ] }
/// </code>
/// Field values: numbers, strings, booleans, enum names, vectors and colours as lists of numbers, lists,
/// objects for nested data. A scene object or component of the same tree is its path from the root as a
/// text ("Body/Label"; for a component, the first one of the field's type on that node), or in full
/// <c>{"ref": "Body", "component": "Text", "index": 0}</c> ("" is the root). An asset is its
/// "bundle/asset" name as a text (or <c>{"asset": "bundle/asset"}</c>). An empty text is no reference.
/// Problems do not stop the read: each is reported with its node path and field, and the part is skipped.
/// </summary>
public sealed class TemplateReader(ComponentTypeRegistry? types = null, IAssetResolver? assets = null)
{
    private readonly ComponentTypeRegistry _types = types ?? ComponentTypeRegistry.Shared;

    private readonly record struct Pending(Component Component, ComponentMember Member, JsonElement Value, string Node, string Field, SceneObject Root);

    public TemplateDocument Read(string json)
    {
        var errors = new List<TemplateError>();
        var roots = new List<SceneObject>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            errors.Add(new TemplateError("", "", $"not valid JSON: {ex.Message}"));
            return new TemplateDocument(roots, errors);
        }
        using (doc)
        {
            var pending = new List<Pending>();
            var top = doc.RootElement;
            if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty("roots", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) errors.Add(new TemplateError("", "roots", "expected a list of nodes"));
                else
                    foreach (var node in list.EnumerateArray())
                        if (ReadNode(node, null, "", null, pending, errors) is { } r) roots.Add(r);
            }
            else if (ReadNode(top, null, "", null, pending, errors) is { } r) roots.Add(r);

            foreach (var p in pending)
            {
                var before = errors.Count;
                var value = new TemplateValueReader(p.Root, _types, assets, errors).Read(p.Value, p.Member.Type, p.Node, p.Field);
                if (errors.Count != before) continue;
                try { p.Member.Set(p.Component, value); }
                catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    errors.Add(new TemplateError(p.Node, p.Field, $"cannot set: {ex.InnerException?.Message ?? ex.Message}"));
                }
            }
        }
        // Detached trees: this settles the active-in-hierarchy flags and runs no lifecycle calls.
        foreach (var r in roots) r.RefreshHierarchy();
        return new TemplateDocument(roots, errors);
    }

    /// <summary>Reads a document only to report its problems (for the content packer).</summary>
    public IReadOnlyList<TemplateError> Check(string json)
    {
        var doc = Read(json);
        foreach (var r in doc.Roots) EngineObject.DestroyImmediate(r);
        return doc.Errors;
    }

    private SceneObject? ReadNode(JsonElement e, SceneObject? parent, string parentPath, SceneObject? root, List<Pending> pending, List<TemplateError> errors)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new TemplateError(parentPath, "", "a node must be an object"));
            return null;
        }
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parent is null ? name : parentPath + "/" + name;
        if (name.Length == 0) errors.Add(new TemplateError(path, "name", "a node needs a name"));

        var rect = HasRectTransform(e);
        var so = SceneObject.CreateDetached(name, rect);
        root ??= so;
        if (parent is not null) so.Transform.AttachSilently(parent.Transform);

        ReadFlags(e, so, path, errors);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) errors.Add(new TemplateError(path, "components", "expected a list"));
            else
            {
                var i = 0;
                foreach (var c in comps.EnumerateArray()) ReadComponent(c, so, path, i++, root, pending, errors);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) errors.Add(new TemplateError(path, "children", "expected a list"));
            else
                foreach (var c in children.EnumerateArray()) ReadNode(c, so, path, root, pending, errors);
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "tag" or "layer" or "active" or "components" or "children"))
                errors.Add(new TemplateError(path, p.Name, "unknown node key"));
        return so;
    }

    private static bool HasRectTransform(JsonElement node) =>
        node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array
        && comps.EnumerateArray().Any(c => c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t)
            && t.ValueKind == JsonValueKind.String && ComponentNames.Matches(typeof(RectTransform), t.GetString()!));

    private static void ReadFlags(JsonElement e, SceneObject so, string path, List<TemplateError> errors)
    {
        if (e.TryGetProperty("tag", out var tag))
        {
            var t = tag.ValueKind == JsonValueKind.String ? tag.GetString() : null;
            if (string.IsNullOrWhiteSpace(t)) errors.Add(new TemplateError(path, "tag", "expected a tag name"));
            else
            {
                TagRegistry.Define(t); // a template's tags are part of its content
                so.Tag = t;
            }
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            var index = layer.ValueKind switch
            {
                JsonValueKind.Number when layer.TryGetInt32(out var i) => i,
                JsonValueKind.String => LayerRegistry.NameToLayer(layer.GetString()!),
                _ => -1,
            };
            if (index is < 0 or >= LayerRegistry.Count) errors.Add(new TemplateError(path, "layer", $"unknown layer {layer.GetRawText()}"));
            else so.Layer = index;
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) so.SetActiveSilently(active.GetBoolean());
            else errors.Add(new TemplateError(path, "active", "expected true or false"));
        }
    }

    private void ReadComponent(JsonElement c, SceneObject so, string path, int index, SceneObject root, List<Pending> pending, List<TemplateError> errors)
    {
        var where = $"components[{index}]";
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            errors.Add(new TemplateError(path, where, "a component needs a \"type\""));
            return;
        }
        var typeName = typeEl.GetString()!;
        var type = _types.Find(typeName);
        if (type is null)
        {
            errors.Add(new TemplateError(path, where, $"unknown component type '{typeName}'"));
            return;
        }
        var component = so.AddComponentSilently(type);
        if (!c.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new TemplateError(path, $"{type.Name}", "\"fields\" must be an object"));
            return;
        }
        foreach (var f in fields.EnumerateObject())
        {
            var field = $"{type.Name}.{f.Name}";
            var member = ComponentMembers.Find(type, f.Name);
            if (member is null)
            {
                errors.Add(new TemplateError(path, field, "unknown field"));
                continue;
            }
            pending.Add(new Pending(component, member, f.Value.Clone(), path, field, root));
        }
    }
}
