/*
 * Checks looking up scene objects by name, path and tag, looking up components up and down the
 * tree, and which objects outlive a scene load. Each test builds a small hierarchy in a fresh
 * engine and compares by reference, so an equal-looking object would not pass.
 */
using Brenmark.Loop;
using Brenmark.Scenes;

namespace Brenmark.Tests.Scenes;

public class FindTests
{
    private sealed class Probe : Behaviour;

    [Fact]
    public void Find_by_name_path_and_tag_skips_inactive_objects()
    {
        using var t = new TestEngine();
        // A tag has to be defined before an object can take it; the last assertion shows the
        // ArgumentException for an unknown one.
        TagRegistry.Define("Layer");
        var canvas = new SceneObject("Canvas");
        var a = new SceneObject("a") { Tag = "Layer" };
        a.Transform.SetParent(canvas.Transform);
        var b = new SceneObject("b") { Tag = "Layer" };
        b.Transform.SetParent(canvas.Transform);
        var hidden = new SceneObject("hidden") { Tag = "Layer" };
        hidden.SetActive(false);

        // A bare name also finds an object that is not a root; a path may start with a slash or
        // not.
        Assert.Same(a, SceneObject.Find("a"));
        Assert.Same(b, SceneObject.Find("Canvas/b"));
        Assert.Same(b, SceneObject.Find("/Canvas/b"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(a, SceneObject.FindWithTag("Layer"));
        Assert.Equal([a, b], SceneObject.FindAllWithTag("Layer"));
        Assert.DoesNotContain(hidden, SceneObject.FindAllWithTag("Layer"));
        Assert.Throws<ArgumentException>(() => a.Tag = "NoSuchTag");
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var r = leaf.AddComponent<Probe>();
        Assert.Same(r, root.GetComponentInChildren<Probe>());
        Assert.Same(r, leaf.GetComponentInParent<Probe>());
        // The search goes from mid upwards, so the Probe on leaf below it is not found.
        Assert.Null(mid.GetComponentInParent<Probe>());
        // Switching mid off hides leaf from the default search too, although leaf itself was never
        // switched off.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(r, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(r, leaf.GetComponent("Probe"));
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load()
    {
        using var t = new TestEngine();
        var keep = new SceneObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("drop");
        // A detached template belongs to no scene; LoadScene is what brings "fresh" in.
        var template = SceneObject.CreateDetached("fresh");
        t.Engine.LoadScene("next", [template]);
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        // The kept object comes before those of the new scene.
        Assert.Equal(["keep", "fresh"], t.Engine.Scene.Roots.Select(o => o.Name));
    }
}
