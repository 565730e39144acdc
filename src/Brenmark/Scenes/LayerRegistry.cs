using Brenmark.Context;

namespace Brenmark.Scenes;

/// <summary>
/// The 32 layers by number and name; 0 is "Default". The built-in names and the layers named outside any
/// engine hold for all; a layer named while an engine runs is that engine's.
/// </summary>
public static class LayerRegistry
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly EngineLocal<LayerNames> s_names = new(() => new LayerNames());

    static LayerRegistry()
    {
        var process = s_names.Process;
        process.Set(0, "Default");
        process.Set(1, "TransparentFX");
        process.Set(2, "Ignore Raycast");
        process.Set(4, "Water");
        process.Set(5, "UI");
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var own = s_names.OfEngine;
        for (var layer = 0; layer < Count; layer++)
            if (NameOf(own, layer) == name) return layer;
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is < 0 or >= Count ? "" : NameOf(s_names.OfEngine, layer);

    /// <summary>Names a user layer (8 and up; the lower ones are built in).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "user layers are 8..31");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name already used by layer {existing}: {name}", nameof(name));
        s_names.Current.Set(layer, name);
    }

    // the engine's name of a layer over the process's
    private static string NameOf(LayerNames? own, int layer) => own?.Get(layer) is { Length: > 0 } name ? name : s_names.Process.Get(layer);

    private sealed class LayerNames
    {
        private readonly string[] _names = Enumerable.Repeat("", Count).ToArray();

        public string Get(int layer) => Volatile.Read(ref _names[layer]);

        public void Set(int layer, string name) => Volatile.Write(ref _names[layer], name);
    }
}
