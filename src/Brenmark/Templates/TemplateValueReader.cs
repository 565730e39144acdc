/*
 * Turns one JSON value into an object of a member's declared type, recursing through lists and
 * nested data. Read picks the branch from the type and the JSON kind. Failures go through Error,
 * which adds to the shared error list and returns null, so a null result alone does not tell a
 * failure from an empty value. TemplateReader therefore compares the error count before and after
 * a call and sets the member only when it has not grown. It calls Read once the nodes are built,
 * so a path can point at an object that comes later in the document.
 */
using System.Collections;
using System.Text.Json;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>Converts template JSON values into field values; references are resolved against the tree being read.</summary>
internal sealed class TemplateValueReader(SceneObject root, ComponentTypeRegistry types, IAssetResolver? assets, List<TemplateError> errors)
{
    public object? Read(JsonElement e, Type type, string node, string field)
    {
        // A plain struct cannot hold null, so it gets its zero value: null for an int gives 0,
        // while for an int? or a class it stays null.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        var under = Nullable.GetUnderlyingType(type);
        // From here on an int? is read as an int; the boxed result fits either.
        if (under is not null) type = under;
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : Mismatch(node, field, "a string");
            if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : Mismatch(node, field, "true or false");
            if (type.IsEnum) return ReadEnum(e, type, node, field);
            if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, node, field);
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, node, field);
            if (type.IsArray) return ReadList(e, type.GetElementType()!, node, field, asArray: true);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type.GetGenericArguments()[0], node, field, asArray: false);
            // Vector types take this branch only when given as a list. Given as an object they
            // fall to the next test, since they are value types, and are read member by member.
            if (e.ValueKind == JsonValueKind.Array && IsVectorLike(type)) return ReadVector(e, type, node, field);
            if (e.ValueKind == JsonValueKind.Object && DataMembers.IsPlainData(type)) return ReadPlain(e, type, node, field);
            return Mismatch(node, field, $"a value of type {type.Name}");
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            // Conversions below throw on input they cannot take; caught here, that becomes one
            // reported error and the rest of the document is still read.
            return Error(node, field, $"bad value: {ex.Message}");
        }
    }

    private object? ReadEnum(JsonElement e, Type type, string node, string field)
    {
        // A number is converted without checking that the enum defines it; a fraction makes
        // GetInt64 throw, which Read reports.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
        // Case must match. TryParse also takes names joined by commas, so the text the writer gets
        // from combined flags reads back.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v)) return v;
        return Error(node, field, $"not a {type.Name} value: {e.GetRawText()}");
    }

    private object? ReadNumber(JsonElement e, Type type, string node, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) return Mismatch(node, field, "a number");
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(decimal)) return e.GetDecimal();
        if (!e.TryGetInt64(out var whole)) return Error(node, field, $"not a whole number: {e.GetRawText()}");
        // Narrows the long to the member's type and throws when it does not fit: 300 for a byte
        // raises OverflowException, which Read reports.
        return Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsVectorLike(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect);

    private object? ReadVector(JsonElement e, Type type, string node, string field)
    {
        var n = e.GetArrayLength();
        // At least four slots, so v[3] exists for short lists, and more for long ones, so the loop
        // cannot run past the end before the count is checked.
        var v = new float[Math.Max(n, 4)];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return Mismatch(node, field, "a list of numbers");
            v[i++] = item.GetSingle();
        }
        // Vector3 may leave out z, which keeps the new array's 0: [3, 4] gives (3, 4, 0). Types
        // not named here need exactly four numbers.
        var (min, max) = type == typeof(Vector2) ? (2, 2) : type == typeof(Vector3) ? (2, 3) : type == typeof(Color) ? (3, 4) : (4, 4);
        if (n < min || n > max) return Error(node, field, min == max ? $"expected {min} numbers, got {n}" : $"expected {min} to {max} numbers, got {n}");
        // Without this a colour of three numbers would get the array's 0 as its alpha.
        if (type == typeof(Color) && n == 3) v[3] = 1;
        if (type == typeof(Vector2)) return new Vector2(v[0], v[1]);
        if (type == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
        if (type == typeof(Vector4)) return new Vector4(v[0], v[1], v[2], v[3]);
        if (type == typeof(Quaternion)) return new Quaternion(v[0], v[1], v[2], v[3]);
        if (type == typeof(Color)) return new Color(v[0], v[1], v[2], v[3]);
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    private object? ReadList(JsonElement e, Type element, string node, string field, bool asArray)
    {
        if (e.ValueKind != JsonValueKind.Array) return Mismatch(node, field, "a list");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        // The index goes into the field name, so an error reads like "Items[2]". A failed element
        // grows the error count, which keeps the whole list from being set on the component.
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, element, node, $"{field}[{i++}]"));
        if (!asArray) return list;
        var arr = Array.CreateInstance(element, list.Count);
        list.CopyTo(arr, 0);
        return arr;
    }

    private object? ReadPlain(JsonElement e, Type type, string node, string field)
    {
        // For a struct this is a box and has to stay one: unboxing it here would make Set change a
        // copy. Members the JSON does not name keep what the constructor gave them.
        var obj = Activator.CreateInstance(type)!;
        foreach (var p in e.EnumerateObject())
        {
            var m = DataMembers.Find(type, p.Name);
            if (m is null) { Error(node, $"{field}.{p.Name}", "unknown field"); continue; }
            m.Set(obj, Read(p.Value, m.Type, node, $"{field}.{p.Name}"));
        }
        return obj;
    }

    private object? ReadReference(JsonElement e, Type type, string node, string field)
    {
        // Short forms: a text is a child path for scene references and a "bundle/asset" name for assets;
        // "" is no reference.
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            if (text.Length == 0) return null;
            return TemplateValueKinds.IsSceneReference(type) ? ReadPath(text, null, 0, type, node, field) : ReadAsset(text, type, node, field);
        }
        if (e.ValueKind != JsonValueKind.Object) return Mismatch(node, field, "a child path or a \"bundle/asset\" name");
        // The "asset" key wins when "ref" is there too. An empty name is looked up here like any
        // other, unlike the bare empty text above.
        if (e.TryGetProperty("asset", out var asset)) return ReadAsset(asset.GetString() ?? "", type, node, field);
        if (!e.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
            return Mismatch(node, field, "a reference {\"ref\": path} or {\"asset\": name}");
        var component = e.TryGetProperty("component", out var compEl) ? compEl.GetString() ?? "" : null;
        // A missing index, or a number that is no int, counts as 0; a value of another kind makes
        // TryGetInt32 throw, which Read reports.
        var index = e.TryGetProperty("index", out var idxEl) && idxEl.TryGetInt32(out var idx) ? idx : 0;
        return ReadPath(refEl.GetString()!, component, index, type, node, field);
    }

    private object? ReadAsset(string name, Type type, string node, string field)
    {
        // With no resolver this is not an error, so the member is set to null.
        if (assets is null) return null;
        var found = assets.Resolve(name, type);
        return found is not null && type.IsInstanceOfType(found) ? found : Error(node, field, $"missing asset '{name}'");
    }

    private object? ReadPath(string path, string? componentName, int index, Type type, string node, string field)
    {
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (target is null)
        {
            // A scene object held as an asset (a template in a bundle, such as a list's item) is named
            // "bundle/asset" like any asset; a path inside the tree wins when both could match.
            if (componentName is null && assets is not null && path.Contains('/') && assets.Resolve(path, typeof(SceneObject)) is SceneObject tpl)
                return type.IsInstanceOfType(tpl) ? tpl : tpl.GetComponent(type);
            return Error(node, field, $"missing child reference '{path}'");
        }
        var so = target.SceneObject;
        // When a component is named the search goes on, even if the member's type could hold the
        // scene object itself.
        if (type.IsAssignableFrom(typeof(SceneObject)) && componentName is null) return so;

        var componentType = type;
        if (componentName is not null)
        {
            componentType = types.Find(componentName)!;
            if (componentType is null) return Error(node, field, $"unknown component type '{componentName}'");
        }
        // Subclasses match too, and the index counts matches only: on a node with Image, Text,
        // Text, asking for Text with index 1 gives the last one. The check after it also refuses a
        // named component that does not fit the member's type.
        var matches = so.Components.Where(componentType.IsInstanceOfType).ToList();
        if (index < 0 || index >= matches.Count || !type.IsInstanceOfType(matches[index]))
            return Error(node, field, $"missing component {componentType.Name} on '{path}'");
        return matches[index];
    }

    private object? Mismatch(string node, string field, string expected) => Error(node, field, $"expected {expected}");

    private object? Error(string node, string field, string message)
    {
        errors.Add(new TemplateError(node, field, message));
        return null;
    }
}
