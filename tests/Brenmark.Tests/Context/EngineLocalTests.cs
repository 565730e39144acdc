/*
 * Checks which registry entries are private to one engine and which are shared by all of them.
 * Tags, layers and bundle decoders go to the engine that is current in the calling context;
 * built-in entries, and those defined with no engine current, are visible everywhere. The current
 * engine is the last one created or the one chosen with MakeCurrent, and it follows the execution
 * context into new threads.
 */
using Brenmark.Bundles;
using Brenmark.Loop;
using Brenmark.Scenes;

namespace Brenmark.Tests.Context;

/// <summary>What one engine adds to the registries is its own; what the process holds is everyone's.</summary>
public sealed class EngineLocalTests
{
    [Fact]
    public void Tags_layers_and_decoders_defined_in_one_engine_stay_out_of_another()
    {
        // The order matters: "test" is created last, so it is current and receives the definitions
        // below.
        using var other = new TestEngine();
        using var test = new TestEngine();
        TagRegistry.Define("OnlyHere");
        LayerRegistry.Define(9, "OnlyHereLayer");
        BundleAssetDecoders.Register(BundleAssetKind.Text, _ => null);
        var so = new SceneObject("tagged") { Tag = "OnlyHere", Layer = LayerRegistry.NameToLayer("OnlyHereLayer") };
        Assert.Equal(("OnlyHere", 9, "OnlyHereLayer"), (so.Tag, so.Layer, LayerRegistry.LayerToName(9)));
        Assert.Contains("OnlyHere", TagRegistry.All);
        Assert.NotNull(BundleAssetDecoders.Find(BundleAssetKind.Text));

        other.Engine.MakeCurrent();
        Assert.False(TagRegistry.IsDefined("OnlyHere"));
        Assert.Throws<ArgumentException>(() => new SceneObject("untagged").Tag = "OnlyHere");
        // An unknown layer name gives -1 and an unnamed layer number gives an empty string.
        Assert.Equal((-1, ""), (LayerRegistry.NameToLayer("OnlyHereLayer"), LayerRegistry.LayerToName(9)));
        LayerRegistry.Define(9, "OtherLayer"); // the number is free here
        // built-in names and decoders hold in every engine
        Assert.Equal((0, 5), (LayerRegistry.NameToLayer("Default"), LayerRegistry.NameToLayer("UI")));
        Assert.True(TagRegistry.IsDefined("MainCamera"));
        Assert.NotNull(BundleAssetDecoders.Find(BundleAssetKind.Text));

        test.Engine.MakeCurrent();
        // Each engine has its own name for layer 9; defining it in the other one changed nothing
        // here.
        Assert.Equal(("OnlyHereLayer", -1), (LayerRegistry.LayerToName(9), LayerRegistry.NameToLayer("OtherLayer")));
        // a name taken by a built-in layer is refused here too
        Assert.Throws<ArgumentException>(() => LayerRegistry.Define(10, "UI"));
    }

    [Fact]
    public void A_tag_defined_outside_any_engine_holds_in_every_engine()
    {
        // A new thread normally inherits the starter's execution context and, with it, any current
        // engine. Suppressing the flow leaves the thread without one, so the tag is defined for
        // the whole process.
        using (ExecutionContext.SuppressFlow()) RunOnThread(() => TagRegistry.Define("DefinedAtStartUp")); // no engine's work
        using var test = new TestEngine();
        Assert.Equal("DefinedAtStartUp", new SceneObject("o") { Tag = "DefinedAtStartUp" }.Tag);
    }

    [Fact]
    public void Work_an_engine_hands_to_another_thread_uses_that_engine_s_registry()
    {
        using var test = new TestEngine();
        // Here the context does flow, so the worker's definition lands in this engine's registry
        // and the engine created next does not see it.
        RunOnThread(() => TagRegistry.Define("FromWorker"));
        Assert.True(TagRegistry.IsDefined("FromWorker"));
        using var other = new TestEngine();
        Assert.False(TagRegistry.IsDefined("FromWorker"));
    }

    private static void RunOnThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        // Waiting for the thread makes its definition visible before the caller asserts.
        thread.Join();
    }
}
