using System.Reflection;
using Korvane.Framework;

namespace Korvane.Tests.Layers;

public class LayerTests
{
    private static readonly Assembly Host = typeof(Host).Assembly;

    // Korvane.<Folder>[.<Sub>]: the top folder is what the table orders.
    private static string? FolderOf(Type type) =>
        type.Namespace is { } ns && ns.StartsWith("Korvane.", StringComparison.Ordinal) ? ns.Split('.')[1] : null;

    [Fact]
    public void EveryFolderOfTheHostHasItsRow()
    {
        var unlisted = Host.GetTypes().Select(FolderOf).OfType<string>().Distinct().Where(f => HostLayers.RowOf(f) < 0).Order();
        Assert.Empty(unlisted);
    }

    [Fact]
    public void NoFolderReachesUpOrSideways()
    {
        var wrong = TypeReferences.Of(Host)
            .Select(e => (e.From, e.To, FromFolder: FolderOf(e.From), ToFolder: FolderOf(e.To)))
            .Where(e => e.FromFolder is not null && e.ToFolder is not null && e.FromFolder != e.ToFolder
                && HostLayers.RowOf(e.ToFolder) >= HostLayers.RowOf(e.FromFolder))
            .Select(e => $"{e.FromFolder} -> {e.ToFolder}: {e.From.FullName} uses {e.To.FullName}")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0, "references against the layers:\n" + string.Join("\n", wrong));
    }

    // The reader must see what the compiler wrote, not only the signatures: a reference buried in a body,
    // a lambda or an iterator counts, and one to a type of the same folder does not.
    [Fact]
    public void TheReaderFindsReferencesInBodiesLambdasAndIterators()
    {
        var edges = TypeReferences.Of(typeof(LayerTests).Assembly);
        Assert.Contains((typeof(Fixture.InBody), typeof(Fixture.Target)), edges);
        Assert.Contains((typeof(Fixture.InLambda), typeof(Fixture.Target)), edges);
        Assert.Contains((typeof(Fixture.InIterator), typeof(Fixture.Target)), edges);
        Assert.Contains((typeof(Fixture.InGenericArgument), typeof(Fixture.Target)), edges);
        Assert.DoesNotContain(edges, e => e.From == typeof(Fixture.Unrelated));
    }
}
