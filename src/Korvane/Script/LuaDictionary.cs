namespace Korvane.Script;

/// <summary>A map the scripts keep on the host side; keys are compared as host values.</summary>
public sealed class LuaDictionary
{
    private readonly Dictionary<object, object?> _Dictionary = [];

    /// <summary>Reading an absent key is an error reported to the caller.</summary>
    public object? this[object key]
    {
        get => _Dictionary.TryGetValue(Key(key), out var value) ? value : throw new KeyNotFoundException($"LuaDictionary has no key '{key}'");
        set => _Dictionary[Key(key)] = value;
    }

    public int Count => _Dictionary.Count;

    public object? GetValue(object key) => this[key];

    public void SetValue(object key, object? value) => this[key] = value;

    public bool ContainsKey(object key) => key is not null && _Dictionary.ContainsKey(Key(key));

    public bool ContainsValue(object? value) => _Dictionary.ContainsValue(value);

    /// <summary>Adding a key that is present is an error reported to the caller.</summary>
    public void Add(object key, object? value)
    {
        if (!_Dictionary.TryAdd(Key(key), value)) throw new ArgumentException($"LuaDictionary already has the key '{key}'", nameof(key));
    }

    public bool Remove(object key) => key is not null && _Dictionary.Remove(Key(key));

    public void Clear() => _Dictionary.Clear();

    /// <summary>Scripts hand every number over as a double: host numbers are keyed the same way, so 1 and 1.0 meet.
    /// A table or function arrives as a new reference on every crossing: it is keyed by the Lua value itself.</summary>
    private static object Key(object key) => key switch
    {
        null => throw new ArgumentNullException(nameof(key), "LuaDictionary keys cannot be nil"),
        int or long or short or byte or sbyte or uint or ulong or ushort or float or decimal =>
            Convert.ToDouble(key, System.Globalization.CultureInfo.InvariantCulture),
        Brenmark.Lua.ScriptReference reference => new ScriptValueKey(reference),
        _ => key,
    };

    /// <summary>A script table or function as a key; the first reference stored keeps the value alive, so its
    /// address stays its own.</summary>
    private sealed class ScriptValueKey(Brenmark.Lua.ScriptReference reference) : IEquatable<ScriptValueKey>
    {
        private readonly IntPtr _identity = reference.Identity;

        public Brenmark.Lua.ScriptReference Reference { get; } = reference;

        public bool Equals(ScriptValueKey? other) =>
            other is not null && _identity == other._identity && ReferenceEquals(Reference.State, other.Reference.State);

        public override bool Equals(object? obj) => Equals(obj as ScriptValueKey);

        public override int GetHashCode() => _identity.GetHashCode();

        public override string ToString() => Reference.ToString() ?? "";
    }
}
