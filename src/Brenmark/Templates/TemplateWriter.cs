/*
 * Turns scene object trees into template JSON. Each root first gets a map from its scene objects
 * to their paths, so a reference can name a node that is written later. WriteNode then goes depth
 * first through components and children and hands members that differ from their defaults to
 * WriteValue, which recurses into lists and nested data and passes engine objects to
 * WriteReference. Problems gather in one list that each write clears, so a writer must not run two
 * writes at once, and Errors has to be read before the next write.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>
/// Writes scene object trees in the template form <see cref="TemplateReader"/> reads. Members equal to a
/// fresh component's are left out. References that leave the tree and are no named asset are written as
/// null and reported.
/// </summary>
public sealed class TemplateWriter(ComponentTypeRegistry? types = null, IAssetResolver? assets = null)
{
    private readonly ComponentTypeRegistry _types = types ?? ComponentTypeRegistry.Shared;
    private readonly List<TemplateError> _errors = [];

    /// <summary>Problems of the last write.</summary>
    public IReadOnlyList<TemplateError> Errors => _errors;

    public string Write(SceneObject root) => WriteDocument([root], asScene: false);

    public string WriteScene(IEnumerable<SceneObject> roots) => WriteDocument(roots.ToList(), asScene: true);

    private string WriteDocument(IReadOnlyList<SceneObject> roots, bool asScene)
    {
        // Errors exposes this same list, so a reference kept from an earlier write is emptied too.
        _errors.Clear();
        using var ms = new MemoryStream();
        // The JSON writer buffers, so it has to be disposed before the stream is read; hence the
        // inner block. The relaxed encoder keeps non-ASCII letters and characters such as < as
        // they are, not as escapes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            if (asScene)
            {
                w.WriteStartObject();
                w.WritePropertyName("roots");
                w.WriteStartArray();
            }
            foreach (var root in roots)
            {
                // One map per root: a reference from one scene root into another is not found here
                // and is treated as leaving the tree.
                var paths = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
                CollectPaths(root, "", paths, isRoot: true);
                WriteNode(w, root, root.Name, paths);
            }
            if (asScene)
            {
                w.WriteEndArray();
                w.WriteEndObject();
            }
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void CollectPaths(SceneObject o, string path, Dictionary<SceneObject, string> paths, bool isRoot)
    {
        paths[o] = path;
        // The root's own name is left out because the reader searches from the root: Label under
        // Body under the root Panel becomes "Body/Label", and the root is "".
        foreach (var c in o.Transform.ChildList)
            CollectPaths(c.SceneObject, isRoot ? c.SceneObject.Name : path + "/" + c.SceneObject.Name, paths, false);
    }

    /// <summary>
    /// nodePath starts with the root's name and serves only error messages; references take their
    /// text from paths.
    /// </summary>
    private void WriteNode(Utf8JsonWriter w, SceneObject o, string nodePath, Dictionary<SceneObject, string> paths)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        // Tag, layer and active are written only when they differ from Untagged, 0 and true; the
        // reader touches them only when the key is present.
        if (o.Tag != TagRegistry.Untagged) w.WriteString("tag", o.Tag);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            w.WriteStartObject();
            w.WriteString("type", _types.NameOf(type));
            // A fresh detached instance gives the defaults that need not be written.
            var fresh = SceneObject.CreateDetached("", type == typeof(RectTransform)).AddComponentSilently(type);
            var wroteFields = false;
            foreach (var m in ComponentMembers.For(type))
            {
                if (!TryGet(m, c, out var value))
                {
                    // The member is skipped, so one failing getter does not stop the rest of the
                    // component from being written.
                    _errors.Add(new TemplateError(nodePath, $"{type.Name}.{m.Name}", "cannot read the value"));
                    continue;
                }
                // When the fresh instance cannot be read there is no default to compare with, so
                // the value is written.
                if (TryGet(m, fresh, out var initial) && SameAsDefault(value, initial)) continue;
                // Opened by the first member that differs, so a component at its defaults is
                // written with its type alone.
                if (!wroteFields) { w.WritePropertyName("fields"); w.WriteStartObject(); wroteFields = true; }
                w.WritePropertyName(m.Name);
                WriteValue(w, value, m.Type, nodePath, $"{type.Name}.{m.Name}", paths);
            }
            if (wroteFields) w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (o.Transform.ChildCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            foreach (var child in o.Transform.ChildList) WriteNode(w, child.SceneObject, nodePath + "/" + child.SceneObject.Name, paths);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static bool TryGet(ComponentMember m, Component c, out object? value)
    {
        try
        {
            value = m.Get(c);
            return true;
        }
        catch (System.Reflection.TargetInvocationException)
        {
            value = null;
            return false;
        }
    }

    private static bool SameAsDefault(object? value, object? fresh)
    {
        if (value is null) return fresh is null;
        // Lists and engine objects never count as defaults, so even an empty list is written out.
        if (value is EngineObject || value is IList) return false;
        // Equality settles it only for value types and strings; a nested data object of a class is
        // written whenever it is not null.
        return value.Equals(fresh) && (value.GetType().IsValueType || value is string);
    }

    /// <summary>
    /// The branch follows the value's runtime type. The declared type is only passed on, to give
    /// list elements theirs and to let WriteReference judge the short form.
    /// </summary>
    private void WriteValue(Utf8JsonWriter w, object? value, Type declared, string node, string field, Dictionary<SceneObject, string> paths)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v: Numbers(w, v.x, v.y); return;
            case Vector3 v: Numbers(w, v.x, v.y, v.z); return;
            case Vector4 v: Numbers(w, v.x, v.y, v.z, v.w); return;
            case Quaternion q: Numbers(w, q.x, q.y, q.z, q.w); return;
            case Color c: Numbers(w, c.r, c.g, c.b, c.a); return;
            case Rect r: Numbers(w, r.x, r.y, r.width, r.height); return;
            case EngineObject eo: WriteReference(w, eo, declared, node, field, paths); return;
            case IList list:
                w.WriteStartArray();
                var i = 0;
                // Each item needs its own declared type, because the short form of a reference
                // depends on it.
                var element = declared.IsArray ? declared.GetElementType()! : declared.IsGenericType ? declared.GetGenericArguments()[0] : typeof(object);
                foreach (var item in list) WriteValue(w, item, element, node, $"{field}[{i++}]", paths);
                w.WriteEndArray();
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive)
        {
            // Integers and char end up here; 'A' is written as 65, which the reader converts back
            // to the character.
            w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (DataMembers.IsPlainData(type))
        {
            w.WriteStartObject();
            // Nested members are written in full, defaults included, unlike the members of a
            // component.
            foreach (var m in DataMembers.For(type))
            {
                w.WritePropertyName(m.Name);
                WriteValue(w, m.Get(value), m.Type, node, $"{field}.{m.Name}", paths);
            }
            w.WriteEndObject();
            return;
        }
        _errors.Add(new TemplateError(node, field, $"cannot store a {type.Name}"));
        // The property name or list slot is already begun, so a value has to follow to keep the
        // JSON well formed.
        w.WriteNullValue();
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private void WriteReference(Utf8JsonWriter w, EngineObject target, Type declared, string node, string field, Dictionary<SceneObject, string> paths)
    {
        var so = target as SceneObject ?? (target as Component)?.SceneObject;
        if (so is not null && paths.TryGetValue(so, out var path))
        {
            var root = so.Transform.Root;
            // Paths are made of names, so this one is looked up again to see whether it leads back
            // to the target. With two siblings called "Item" both have the same path, and the one
            // Find does not return is reported; the path is still written.
            if (!ReferenceEquals(path.Length == 0 ? root : root.Find(path), so.Transform))
                _errors.Add(new TemplateError(node, field, $"reference path '{path}' is ambiguous (siblings share a name)"));
            // The short form (just the path) when reading it back finds the same target: the reader takes
            // the object itself, or the first component of the member's type.
            var shortForm = path.Length > 0 && (target is SceneObject
                ? declared.IsAssignableFrom(typeof(SceneObject))
                : ReferenceEquals(so.Components.FirstOrDefault(declared.IsInstanceOfType), target));
            // The root never gets the short form, since the reader takes an empty text as no
            // reference; it is written as an object whose "ref" is "". A Text member pointing at
            // the second Text of Body gets {"ref": "Body", "component": "Text", "index": 1}.
            if (shortForm)
            {
                w.WriteStringValue(path);
                return;
            }
            w.WriteStartObject();
            w.WriteString("ref", path);
            if (target is Component c)
            {
                w.WriteString("component", _types.NameOf(c.GetType()));
                // Counts as the reader does, subclasses included and in component order, so that
                // the index picks the same component again.
                var same = so.Components.Where(x => c.GetType().IsInstanceOfType(x)).ToList();
                var index = same.IndexOf(c);
                // Left out for the first match, because the reader takes a missing index as 0.
                if (index > 0) w.WriteNumber("index", index);
            }
            w.WriteEndObject();
            return;
        }
        // Scene objects and components outside this tree get here as well as assets, so a template
        // that is itself a named asset can be stored by name.
        var name = assets?.NameOf(target);
        if (name is not null)
        {
            w.WriteStringValue(name);
            return;
        }
        _errors.Add(new TemplateError(node, field, $"reference to '{target.Name}' outside the template"));
        w.WriteNullValue();
    }
}
