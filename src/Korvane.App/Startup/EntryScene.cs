using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Templates;

namespace Korvane.App.Startup;

/// <summary>The built-in entry scene (a template embedded in the app), loaded as the first scene.</summary>
internal static class EntryScene
{
    public const string ResourceName = "Korvane.App.Resources.EntryScene.json";

    public static string ReadJson()
    {
        using var s = typeof(EntryScene).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"missing built-in resource {ResourceName}");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Loads the entry scene; problems are logged and whatever could be read is used.</summary>
    public static void Load(Engine engine)
    {
        var doc = new TemplateReader().Read(ReadJson());
        foreach (var e in doc.Errors) Log.Error($"entry scene: {e}");
        engine.LoadScene("Entry", doc.Roots);
    }
}
