/*
 * Checks what Instantiate copies, which references it redirects and when Awake runs on the copy.
 * Linker holds one member for each case: references into the cloned tree and out of it,
 * collections, a property, and private fields with and without TemplateField. The tests fill a
 * source, clone it and compare the two by reference and by value.
 */
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Tests.Scenes;

public class InstantiateTests
{
    public sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public Linker? Peer;
        public Transform? Outside;
        public List<SceneObject> Many = [];
        public int[] Numbers = [];
        public string Text { get; set; } = "";
        [TemplateField] private int _secret;
        private int _notCopied;
        /// <summary>
        /// Stays at -1 until Awake runs, then holds the secret that Awake saw, so it tells both
        /// whether Awake ran and whether the values were in place by then.
        /// </summary>
        public int AwakeSawSecret { get; private set; } = -1;

        public void SetPrivate(int secret, int other) { _secret = secret; _notCopied = other; }
        public int Secret => _secret;
        public int NotCopied => _notCopied;

        protected override void Awake() => AwakeSawSecret = _secret;
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        using var t = new TestEngine();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        TagRegistry.Define("Cloned");
        root.Tag = "Cloned";
        root.Layer = 5;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        var l1 = root.AddComponent<Linker>();
        var l2 = child.AddComponent<Linker>();
        l2.Enabled = false;
        l1.Target = child;
        l1.Peer = l2;
        l1.Outside = outside.Transform;
        // One entry lies inside the cloned tree and one outside, so the list has to be redirected
        // entry by entry.
        l1.Many = [child, outside];
        l1.Numbers = [1, 2];
        l1.Text = "hi";
        // Gives both private fields a value other than zero, so a field that is not copied shows
        // up as 0 in the clone.
        l1.SetPrivate(7, 9);

        var copy = EngineObject.Instantiate(root);
        var c1 = copy.GetComponent<Linker>()!;
        var copyChild = copy.Transform.Find("child")!.SceneObject;
        var c2 = copyChild.GetComponent<Linker>()!;

        Assert.NotSame(root, copy);
        Assert.Equal("Cloned", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.Same(copyChild, c1.Target);
        Assert.Same(c2, c1.Peer);
        Assert.Same(outside.Transform, c1.Outside);
        Assert.Equal([copyChild, outside], c1.Many);
        // The clone gets its own list and array; if they were shared, changing one object would
        // change the other.
        Assert.NotSame(l1.Many, c1.Many);
        Assert.NotSame(l1.Numbers, c1.Numbers);
        Assert.Equal([1, 2], c1.Numbers);
        Assert.Equal("hi", c1.Text);
        Assert.Equal(7, c1.Secret);
        // The source holds 9, but a private field without TemplateField keeps its default in the
        // copy.
        Assert.Equal(0, c1.NotCopied);
        Assert.Equal(7, c1.AwakeSawSecret); // Awake ran on the finished copy
        Assert.False(c2.Enabled);
        Assert.Equal(new Vector3(3, 4, 0), copyChild.Transform.LocalPosition);
        Assert.Contains(copy, t.Engine.Scene.Roots);
    }

    [Fact]
    public void Instantiating_a_component_returns_its_copy_under_the_given_parent()
    {
        using var t = new TestEngine();
        var holder = new SceneObject("holder");
        var template = SceneObject.CreateDetached("tpl");
        var link = template.AddComponent<Linker>();
        Assert.Equal(-1, link.AwakeSawSecret); // detached templates never wake

        // Passing a component clones the whole object it sits on and returns the matching
        // component of the clone.
        var copy = EngineObject.Instantiate(link, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // No longer -1, so Awake ran on the copy, and it saw the secret's default of 0.
        Assert.Equal(0, copy.AwakeSawSecret);
        Assert.Null(template.Scene);
        Assert.NotNull(copy.SceneObject.Scene);
    }

    [Fact]
    public void An_inactive_clone_sleeps_until_activated()
    {
        using var t = new TestEngine();
        var src = new SceneObject("src");
        src.AddComponent<Linker>();
        src.SetActive(false);
        var copy = EngineObject.Instantiate(src);
        var l = copy.GetComponent<Linker>()!;
        // The clone takes over the inactive state of its source, so its Awake has to wait for
        // SetActive(true).
        Assert.Equal(-1, l.AwakeSawSecret);
        copy.SetActive(true);
        Assert.Equal(0, l.AwakeSawSecret);
    }
}
