using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Tests.Layering;

/// <summary>
/// The engine's folders from bottom to top. A folder may use the folders of the rows below its own, never
/// one of its own row or above: the static facades (Time, Input, Log, Settings) find the running engine
/// through the context at the bottom, and the engine that composes them sits above them.
/// </summary>
public sealed class EngineLayersTests
{
    public static readonly string[][] Layers =
    [
        ["Mathematics"],
        ["Context"],
        ["Logging"],
        ["Timing", "Inputs", "Events"],
        ["Preferences"],
        ["Platform"],
        ["Routines"],
        ["Scenes"],
        ["Templates", "Assets"],
        ["Audio", "Rendering"],
        ["Loop"],
        ["Web"],
        ["Bundles", "EventSystems"],
        ["UI"],
        ["Tweening"],
    ];

    private static readonly FolderReferences s_references = new(typeof(Engine).Assembly, "src/Brenmark");

    [Fact]
    public void EveryFolderHasOnePlace()
    {
        var listed = Layers.SelectMany(l => l).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(listed.Order(), s_references.Folders.Order());
    }

    [Fact]
    public void EveryTypeLivesInTheNamespaceOfItsFolder()
    {
        var wrong = typeof(Engine).Assembly.GetTypes()
            .Where(t => t.DeclaringType is null && s_references.FolderOf(t) is { } folder && t.Namespace != "Brenmark." + folder)
            .Select(t => $"{t.FullName} in {s_references.FolderOf(t)}/")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0, "types outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void NoReferenceGoesUpOrSideways()
    {
        var row = Layers.SelectMany((folders, i) => folders.Select(f => (f, i))).ToDictionary(p => p.f, p => p.i);
        // the reader sees the engine's real structure, not an empty graph that passes by default
        Assert.Contains(("UI", "Scenes"), s_references.Edges.Keys);
        Assert.Contains(("Scenes", "Mathematics"), s_references.Edges.Keys);

        var wrong = s_references.Edges
            .Where(e => row.GetValueOrDefault(e.Key.From, -1) <= row.GetValueOrDefault(e.Key.To, int.MaxValue))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value}")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0, "references against the layers:\n" + string.Join("\n", wrong));
    }
}
