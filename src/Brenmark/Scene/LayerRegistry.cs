namespace Brenmark;

/// <summary>The 32 layers by number and name; 0 is "Default".</summary>
public static class LayerRegistry
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly object s_lock = new();
    private static readonly string[] s_names = CreateBuiltIns();

    private static string[] CreateBuiltIns()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock) return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>Names a user layer (8 and up; the lower ones are built in).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "user layers are 8..31");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
            var existing = Array.IndexOf(s_names, name);
            if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name already used by layer {existing}: {name}", nameof(name));
            s_names[layer] = name;
        }
    }
}
