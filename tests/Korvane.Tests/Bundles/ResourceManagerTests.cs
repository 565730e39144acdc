/*
 * Exercises the loading, sharing and closing of bundles through ResourceManager, with real files
 * in the fixture's data folder. A test writes its bundles, writes and loads the manifest, queues
 * loads, and runs the engine until callbacks or queues show that the work is done. Most
 * expectations rest on the reference count: a served request adds one, a bundle opened only as a
 * dependency starts at zero, and each later dependent adds one. Results are checked both in the
 * manager's own records and in the engine's list of open bundles, because a second copy would show
 * only in the latter.
 */
using Brenmark.Assets;
using Brenmark.Bundles;
using Brenmark.Logging;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.Tests.Bundles;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly BundleSetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The manifest must be loaded before a bundle is requested, since it supplies the
    /// dependencies. Files it names are not needed yet, so a test may list a bundle that does not
    /// exist. Without arguments the manifest is empty.
    /// </summary>
    private void MainSet(params (string, string[])[] bundles)
    {
        _f.Manifest("", "StreamingAssets", bundles);
        _f.Initialize(_f.Main, "StreamingAssets");
    }

    [Fact]
    public void InitializeReadsTheManifestAndHoldsItsBundleOnce()
    {
        MainSet(("a.assetpak", []), ("b.assetpak", ["a.assetpak"]));
        Assert.Equal(["a.assetpak", "b.assetpak"], _f.Main.AllManifest);
        Assert.NotNull(_f.Main.Manifest);
        Assert.StartsWith("file:///", _f.Main.BaseDownloadingURL, StringComparison.Ordinal);
        // The manifest's own bundle stays open at count one, which is why the unload tests below
        // count one bundle more than they asked for.
        Assert.Equal(1, BundleSetFixture.Count(_f.Main, "StreamingAssets"));
    }

    [Fact]
    public void TwoRequestsInOneFrameReadTheBundleOnceAndAnswerInOrder()
    {
        _f.Bundle("", "a.assetpak", "s1", "s2");
        MainSet(("a.assetpak", []));
        var order = new List<string>();
        _f.Main.LoadAsset<Sprite>("a.assetpak", ["s1"], r => order.Add("first " + r[0]!.Name), null);
        // An unknown asset name does not fail the request: its slot in the result is null, and the
        // other names keep their positions.
        _f.Main.LoadAsset<Sprite>("a.assetpak", ["s2", "missing"], r => order.Add("second " + r[0]!.Name + " " + (r[1] is null)), null);
        _f.Host.Until(() => order.Count == 2);

        Assert.Equal(["first s1", "second s2 True"], order);
        // One read served two requests, and each of them added one.
        Assert.Equal(2, BundleSetFixture.Count(_f.Main, "a.assetpak"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "a.assetpak");
        Assert.False(_f.Main.IsQueued("a.assetpak"));
    }

    [Fact]
    public void ABundleOfTheDataFolderOpensInsideTheCallWithItsDependenciesAndAnswersOneFrameLater()
    {
        // the files are on this device: neither the bundle nor its dependency waits a frame to open
        _f.Bundle("", "a.assetpak", "s1");
        _f.Bundle("", "b.assetpak", "s2");
        MainSet(("a.assetpak", ["b.assetpak"]), ("b.assetpak", []));
        var first = BundleSetFixture.Load(_f.Main, "a.assetpak", "s1");
        Assert.NotNull(_f.Main.GetLoadedAssetBundle("a.assetpak"));
        // Opening and answering are separate steps: the bundle is already there, but the callback
        // waits for the next frame.
        Assert.Empty(first);
        _f.Host.Frame();
        Assert.Single(first);

        var again = BundleSetFixture.Load(_f.Main, "a.assetpak", "s1");
        // A bundle that is already open does not shorten the wait; the callback still comes one
        // frame later, so callers can rely on it never running inside LoadAsset.
        Assert.Empty(again);
        _f.Host.Frame();
        Assert.Single(again);
        Assert.Same(first[0][0], again[0][0]);
    }

    [Fact]
    public void DependenciesAreReadFirstAtCountZeroAndUnloadAfterTheirDependent()
    {
        foreach (var n in new[] { "a", "b", "c" }) _f.Bundle("", n + ".assetpak", "s");
        MainSet(("c.assetpak", []), ("b.assetpak", []), ("a.assetpak", ["b.assetpak", "c.assetpak"]));
        var calls = BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        _f.Host.Until(() => calls.Count == 1);

        // Only a was requested, so it stands at one. Its dependencies were opened on its behalf
        // and stand at zero.
        Assert.Equal((1, 0, 0), (BundleSetFixture.Count(_f.Main, "a.assetpak"), BundleSetFixture.Count(_f.Main, "b.assetpak"), BundleSetFixture.Count(_f.Main, "c.assetpak")));
        // The manifest names b before c, but the record holds them in reverse, and the unloading
        // below follows the record.
        Assert.Equal(["c.assetpak", "b.assetpak"], _f.Main.Dependencies["a.assetpak"]);

        _f.LogLines.Clear();
        // The four open bundles are a, b, c and the manifest's. Releasing a takes it from 1 to 0
        // and closes it, then c and b are released in turn, leaving one. The true argument also
        // destroys the sprites already handed out, as the last assert shows.
        _f.Main.UnloadAssetBundle("a.assetpak", true);
        Assert.Equal(
            ["4 assetbundle(s) in memory before unloading a.assetpak", "a.assetpak has been unloaded successfully",
             "c.assetpak has been unloaded successfully", "b.assetpak has been unloaded successfully",
             "1 assetbundle(s) in memory after unloading a.assetpak"],
            _f.LogLines.Messages);
        Assert.True(calls[0][0]!.IsDestroyed);
    }

    // b is asked for directly and as a's dependency in the same frame, in either order: its read is
    // shared, never run twice (a second copy's record would replace the first and the counts on it).
    // Read for a first, b opens at count zero; read for itself first, a's share counts as well.
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void UnloadingABundleHeldTwiceReleasesItsDependenciesOnlyOnce(bool dependentFirst, int heldB)
    {
        _f.Bundle("", "a.assetpak", "s");
        _f.Bundle("", "b.assetpak", "s");
        MainSet(("b.assetpak", []), ("a.assetpak", ["b.assetpak"]));
        var calls = new List<EngineObject?[]>();
        void LoadA()
        {
            // a is requested twice to bring its count to two. Only the first result list is kept,
            // hence the single entry in calls.
            _f.Main.LoadAsset<Sprite>("a.assetpak", ["s"], calls.Add, null);
            BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        }
        if (dependentFirst) LoadA();
        BundleSetFixture.Load(_f.Main, "b.assetpak", "s");
        BundleSetFixture.Load(_f.Main, "b.assetpak", "s");
        if (!dependentFirst) LoadA();
        // The results of the b loads are dropped, so the wait watches the queues instead of the
        // callbacks.
        _f.Host.Until(() => !_f.Main.IsQueued("a.assetpak") && !_f.Main.IsQueued("b.assetpak"));
        Assert.Single(calls);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "b.assetpak");
        // With a first, b opens at 0 and its two requests make 2. With b first, two requests make
        // 2 and the share of a makes 3.
        Assert.Equal((2, heldB), (BundleSetFixture.Count(_f.Main, "a.assetpak"), BundleSetFixture.Count(_f.Main, "b.assetpak")));

        _f.Main.UnloadAssetBundle("a.assetpak");
        // The first release takes a from 2 to 1 and b down by one, and removes the dependency
        // record of a. The second release closes a but finds no record, so b keeps its count.
        Assert.Equal((1, heldB - 1), (BundleSetFixture.Count(_f.Main, "a.assetpak"), _f.LoadedCount("b.assetpak")));
        Assert.False(_f.Main.Dependencies.ContainsKey("a.assetpak"));
        _f.Main.UnloadAssetBundle("a.assetpak");
        Assert.Null(_f.Main.GetLoadedAssetBundle("a.assetpak"));
        Assert.Equal(heldB - 1, _f.LoadedCount("b.assetpak"));
    }

    [Fact]
    public void DependenciesThatNameEachOtherAreReadOnceEach()
    {
        foreach (var n in new[] { "a", "b", "c" }) _f.Bundle("", n + ".assetpak", "s");
        // a and b form a cycle, and c enters it from outside. Following dependencies without
        // noticing those already being read would never finish here.
        MainSet(("a.assetpak", ["b.assetpak"]), ("b.assetpak", ["a.assetpak"]), ("c.assetpak", ["a.assetpak"]));
        var c = BundleSetFixture.Load(_f.Main, "c.assetpak", "s");
        var a = BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        _f.Host.Until(() => c.Count == 1 && a.Count == 1);
        foreach (var n in new[] { "a.assetpak", "b.assetpak", "c.assetpak" })
            Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == n);
    }

    [Fact]
    public void ABundleReleasedWhileItsQueueIsServedStaysOpen()
    {
        _f.Bundle("", "b.assetpak", "s");
        MainSet(("b.assetpak", []));
        // Three names keep the queue busy after the bundle has opened, which gives the test a
        // moment to release it in between.
        var calls = BundleSetFixture.Load(_f.Main, "b.assetpak", "s", "s", "s");
        _f.Host.Until(() => _f.Main.GetLoadedAssetBundle("b.assetpak") is not null);
        Assert.True(_f.Main.IsQueued("b.assetpak"));

        _f.Main.UnloadAssetBundle("b.assetpak");
        // A request is counted only once it has been served, so this early release takes the count
        // from 0 to -1. The bundle stays open because its queue is not empty, and serving the
        // request brings the count back to 0.
        Assert.Equal(-1, BundleSetFixture.Count(_f.Main, "b.assetpak"));
        _f.Host.Until(() => calls.Count == 1);
        Assert.Equal(0, BundleSetFixture.Count(_f.Main, "b.assetpak"));
        Assert.All(calls[0], s => Assert.NotNull(s));
    }

    [Fact]
    public void ASharedDependencyClosedByOneDependentLeavesTheOtherUnusableUntilItIsReadAgain()
    {
        foreach (var n in new[] { "a", "c", "d" }) _f.Bundle("", n + ".assetpak", "s");
        MainSet(("c.assetpak", []), ("a.assetpak", ["c.assetpak"]), ("d.assetpak", ["c.assetpak"]));
        var a = BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        _f.Host.Until(() => a.Count == 1);
        var d = BundleSetFixture.Load(_f.Main, "d.assetpak", "s");
        _f.Host.Until(() => d.Count == 1);
        // c was opened for a at 0, and the later share of d raised it to 1.
        Assert.Equal(1, BundleSetFixture.Count(_f.Main, "c.assetpak"));

        _f.Main.UnloadAssetBundle("a.assetpak");
        _f.Main.UnloadAssetBundle("a.assetpak");
        Assert.Null(_f.Main.GetLoadedAssetBundle("c.assetpak"));
        // d was not released itself, but a bundle is reported as loaded only while its
        // dependencies are open too.
        Assert.Null(_f.Main.GetLoadedAssetBundle("d.assetpak"));

        // d's record survived its dependency; the next request reads c again and serves d
        var again = BundleSetFixture.Load(_f.Main, "d.assetpak", "s");
        _f.Host.Until(() => again.Count == 1);
        Assert.NotNull(_f.Main.GetLoadedAssetBundle("d.assetpak"));
        Assert.False(_f.Main.IsQueued("d.assetpak"));
    }

    [Fact]
    public void TwoDependentsRequestedTogetherReadTheirSharedDependencyOnce()
    {
        foreach (var n in new[] { "a", "c", "d" }) _f.Bundle("", n + ".assetpak", "s");
        MainSet(("c.assetpak", []), ("a.assetpak", ["c.assetpak"]), ("d.assetpak", ["c.assetpak"]));
        // a comes first, so c is opened on its behalf and starts at zero; the two requests that
        // follow each add one.
        var a = BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        var d = BundleSetFixture.Load(_f.Main, "d.assetpak", "s");
        var c = BundleSetFixture.Load(_f.Main, "c.assetpak", "s"); // and the dependency itself, asked for meanwhile
        _f.Host.Until(() => a.Count == 1 && d.Count == 1 && c.Count == 1);

        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "c.assetpak");
        Assert.Equal(2, BundleSetFixture.Count(_f.Main, "c.assetpak")); // d's share and the direct request
        Assert.All(new[] { a, d, c }, calls => Assert.NotNull(calls[0][0]));

        // released by both dependents and the request, it closes
        _f.Main.UnloadAssetBundle("c.assetpak");
        _f.Main.UnloadAssetBundle("a.assetpak");
        _f.Main.UnloadAssetBundle("d.assetpak");
        // The engine's list is checked rather than the manager's record, so a copy left open
        // without a record would be found.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "c.assetpak");
    }

    /// <summary>The UI set opens common.assetpak for its window; the main set's board then shares it.</summary>
    private void OpenCommonFromBothSets()
    {
        _f.Bundle("ui/", "common.assetpak", "s");
        _f.Bundle("ui/", "loadingwin.assetpak", "s");
        // The main set has its own file of the same name. It could therefore open a second copy,
        // and the tests below can tell sharing from reading again.
        _f.Bundle("", "common.assetpak", "s");
        _f.Bundle("", "board.assetpak", "s");
        _f.Manifest("ui/", "ui", ("common.assetpak", []), ("loadingwin.assetpak", ["common.assetpak"]));
        _f.Initialize(_f.Ui, "ui");
        MainSet(("common.assetpak", []), ("board.assetpak", ["common.assetpak"]));

        // The order matters: the UI set must have common open before board asks for it. It then
        // stands at 0 for the window, and board's share makes it 1.
        var win = BundleSetFixture.Load(_f.Ui, "loadingwin.assetpak", "s");
        _f.Host.Until(() => win.Count == 1);
        var board = BundleSetFixture.Load(_f.Main, "board.assetpak", "s");
        _f.Host.Until(() => board.Count == 1);
    }

    [Fact]
    public void ADependencyOpenInTheOtherSetIsSharedNotReadAgain()
    {
        OpenCommonFromBothSets();

        // Both sets hold the very same record, not equal copies, so a count changed through one is
        // seen through the other.
        Assert.Same(_f.Ui.LoadedAssetBundles["common.assetpak"], _f.Main.LoadedAssetBundles["common.assetpak"]);
        Assert.Equal(1, BundleSetFixture.Count(_f.Ui, "common.assetpak"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "common.assetpak");
        Assert.Same(_f.Main.LoadedAssetBundles["common.assetpak"], _f.List.GetListLoadedAssetBundle("common.assetpak"));

        // closing it from one set takes it out of both, so neither keeps a closed bundle listed as open
        _f.Main.UnloadAssetBundle("board.assetpak");
        _f.Ui.UnloadAssetBundle("loadingwin.assetpak");
        Assert.False(_f.Ui.LoadedAssetBundles.ContainsKey("common.assetpak"));
        Assert.False(_f.Main.LoadedAssetBundles.ContainsKey("common.assetpak"));
    }

    [Fact]
    public void ADestroyedSetClosesWhatItHoldsButLeavesAShareTheOtherSetStillLists()
    {
        OpenCommonFromBothSets();
        // Sorted by name so that the comparison does not depend on the order in which the bundles
        // were opened.
        string[] Open() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order(StringComparer.Ordinal).ToArray();

        // counts still held do not keep a bundle open past its manager
        EngineObject.DestroyImmediate(_f.Main);
        // The main set held its manifest, board and the shared common. The first two close with
        // it, while common stays because the UI set still lists it.
        Assert.Equal(["common.assetpak", "loadingwin.assetpak", "ui"], Open());
        Assert.True(_f.Ui.LoadedAssetBundles.ContainsKey("common.assetpak"));

        EngineObject.DestroyImmediate(_f.Ui);
        Assert.Empty(Open());
    }

    [Fact]
    public void TemplatesArriveWithTheAssetsOfTheirDependencies()
    {
        _f.Bundle("ui/", "common.assetpak", "dot");
        // The sprite is referred to as common/dot, the bundle name without its extension and then
        // the asset. It can be resolved only if the manifest lists common as a dependency and it
        // is open first.
        _f.Template("ui/", "win.assetpak", "winPanel", """
            { "name": "winPanel", "components": [ { "type": "RectTransform" },
              { "type": "Image", "fields": { "Sprite": { "asset": "common/dot" } } } ] }
            """);
        _f.Manifest("ui/", "ui", ("common.assetpak", []), ("win.assetpak", ["common.assetpak"]));
        _f.Initialize(_f.Ui, "ui");
        EngineObject?[]? got = null;
        _f.Ui.LoadPrefab("win.assetpak", "winPanel", r => got = r);
        _f.Host.Until(() => got is not null);

        var template = Assert.IsType<SceneObject>(got![0]);
        // Loading the sprite directly gives the same object that the template refers to, so the
        // reference was bound to the open bundle and not to a copy.
        var dot = _f.Ui.LoadedAssetBundles["common.assetpak"].Bundle!.LoadAsset<Sprite>("dot");
        Assert.Same(dot, template.GetComponent<Brenmark.UI.Image>()!.Sprite);
        // The loaded object is a template and belongs to no scene.
        Assert.Null(template.Scene);
    }

    [Fact]
    public void AnUnreadableDependencyOrMissingBundleFailsTheRequestWithoutCallingIt()
    {
        _f.Bundle("", "a.assetpak", "s");
        _f.Write("broken.assetpak", "not a bundle"u8.ToArray());
        MainSet(("broken.assetpak", []), ("a.assetpak", ["broken.assetpak"]), ("gone.assetpak", []));
        var a = BundleSetFixture.Load(_f.Main, "a.assetpak", "s");
        var gone = BundleSetFixture.Load(_f.Main, "gone.assetpak", "s");
        // Neither callback will come, so waiting for one would not end; an emptied queue is the
        // sign that a request was given up.
        _f.Host.Until(() => !_f.Main.IsQueued("a.assetpak") && !_f.Main.IsQueued("gone.assetpak"));

        Assert.Empty(a);
        Assert.Empty(gone);
        Assert.Contains((LogLevel.Error, "OnLoadAsset--->>>a.assetpak"), _f.LogLines.Lines);
        Assert.Contains((LogLevel.Error, "OnLoadAsset--->>>gone.assetpak"), _f.LogLines.Lines);
        // The file of a is readable, but its broken dependency is enough to keep it from counting
        // as loaded.
        Assert.Null(_f.Main.GetLoadedAssetBundle("a.assetpak"));

        // the next request starts over
        _f.Bundle("", "gone.assetpak", "s");
        var later = BundleSetFixture.Load(_f.Main, "gone.assetpak", "s");
        _f.Host.Until(() => later.Count == 1);
    }

    [Fact]
    public void AnEmptyNameListFailsWithoutQueueing()
    {
        _f.Bundle("", "a.assetpak", "s");
        MainSet(("a.assetpak", []));
        var calls = BundleSetFixture.Load(_f.Main, "a.assetpak");
        Assert.False(_f.Main.IsQueued("a.assetpak"));
        // A few frames give a late callback the chance to show itself before the list is checked.
        _f.Host.Frames(3);
        Assert.Empty(calls);
        Assert.Contains((LogLevel.Error, "LoadAsset--->>> no asset names for a.assetpak"), _f.LogLines.Lines);
    }

    [Fact]
    public void UnloadingANameThatIsNotOpenOnlyCounts()
    {
        MainSet();
        _f.LogLines.Clear();
        _f.Main.UnloadAssetBundle("nothing.assetpak");
        // Both totals are 1, the manifest's bundle, and there is no line about a successful unload
        // between them.
        Assert.Equal(["1 assetbundle(s) in memory before unloading nothing.assetpak", "1 assetbundle(s) in memory after unloading nothing.assetpak"],
            _f.LogLines.Messages);
    }

    [Fact]
    public void AManifestBundleWithoutAManifestStillCompletesInitialize()
    {
        // The bundle has the right name but holds only a sprite. Initialize still calls back, so
        // callers must check Manifest for null before using it.
        _f.Bundle("", "StreamingAssets", "not-a-manifest");
        _f.Initialize(_f.Main, "StreamingAssets");
        Assert.Null(_f.Main.Manifest);
        Assert.Contains((LogLevel.Error, "Initialize--->>> no AssetBundleManifest in StreamingAssets"), _f.LogLines.Lines);
    }

    [Fact]
    public void AMissingManifestBundleNeverCompletesInitialize()
    {
        var done = false;
        _f.Main.Initialize("StreamingAssets", () => done = true);
        // The fixture's Initialize helper waits for the callback, which never comes here, so the
        // test calls the manager directly and watches the queue.
        _f.Host.Until(() => !_f.Main.IsQueued("StreamingAssets"));
        Assert.False(done);
        Assert.Contains((LogLevel.Error, "OnLoadAsset--->>>StreamingAssets"), _f.LogLines.Lines);
    }
}
