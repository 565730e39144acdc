/*
 * Checks how a bundle manifest resolves dependencies, survives being stored as an asset inside a
 * bundle, and rejects malformed JSON by returning null.
 */
using Brenmark.Bundles;

namespace Brenmark.Tests.Bundles;

public class AssetBundleManifestTests
{
    // manifest order: c, b, a, d, e; a -> b -> c, a -> d, e -> e (a cycle onto itself)
    private static AssetBundleManifest Sample() => new(
    [
        ("c", []),
        ("b", ["c"]),
        ("a", ["d", "b"]),
        ("d", []),
        ("e", ["e", "c"]),
    ]);

    /// <summary>
    /// The result follows the manifest's order, not the order of discovery: "a" names d and b, b
    /// brings in c, and the answer is c,b,d. A bundle is left out of its own closure, so e, which
    /// depends on itself and c, gives only c. An unknown name gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("a", "c,b,d")]
    [InlineData("b", "c")]
    [InlineData("c", "")]
    [InlineData("e", "c")]
    [InlineData("unknown", "")]
    public void AllDependenciesAreTheClosureInManifestOrder(string bundle, string expected)
    {
        Assert.Equal(expected, string.Join(",", Sample().GetAllDependencies(bundle)));
    }

    [Fact]
    public void RoundTripsThroughItsBundleAsset()
    {
        var manifest = Sample();
        var bytes = new AssetBundleBuilder("ui")
            .AddAsset(BundleAssetKind.ManifestAssetName, BundleAssetKind.Manifest, "manifest.json", manifest.ToJson())
            .Build();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var read = bundle.LoadAsset<AssetBundleManifest>(BundleAssetKind.ManifestAssetName)!;
        Assert.Equal(["c", "b", "a", "d", "e"], read.GetAllAssetBundles());
        // Direct dependencies keep the order in which they were declared, unlike the closure,
        // which is sorted by manifest position.
        Assert.Equal(["d", "b"], read.GetDirectDependencies("a"));
        bundle.Unload(true);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"bundles\": [ 1 ]}")]
    public void MalformedManifestParsesAsNone(string json)
    {
        Assert.Null(AssetBundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
