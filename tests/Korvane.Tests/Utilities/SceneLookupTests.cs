/*
 * Checks that Util finds scene nodes by path and clears a node's children. The constructor builds
 * one small tree for each test: root holds panel and title, in that order, and title holds label.
 * Child searches below the given node and Peer below its parent, so the same path can be tried
 * from both sides.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class SceneLookupTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);
    private readonly SceneObject _root = new("root");
    private readonly SceneObject _panel;
    private readonly SceneObject _title;
    private readonly SceneObject _label;

    public SceneLookupTests()
    {
        _panel = Under(_root, "panel");
        _title = Under(_root, "title");
        _label = Under(_title, "label");
    }

    public void Dispose() => _engine.Dispose();

    private static SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }

    /// <summary>
    /// Writes its node's name to a shared list when destroyed, so the list shows the order of
    /// destruction.
    /// </summary>
    private sealed class DestroyRecorder : Behaviour
    {
        public List<string>? Log { get; set; }

        protected override void OnDestroy() => Log?.Add(SceneObject.Name);
    }

    [Fact]
    public void Child_and_Peer_follow_paths_from_the_node_and_from_its_parent()
    {
        Assert.Same(_label, Util.Child(_root, "title/label"));
        Assert.Same(_title, Util.Child(_root.Transform, "title"));
        Assert.Same(_label, Util.Peer(_panel, "title/label"));
        Assert.Same(_title, Util.Peer(_panel.Transform, "title"));
        // The search starts at the parent, so a node can find itself by its own name.
        Assert.Same(_panel, Util.Peer(_panel, "panel"));
    }

    /// <summary>
    /// The empty path gives null as well, not the starting node.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("title/missing")]
    [InlineData("")]
    public void Paths_that_do_not_exist_give_nil(string path)
    {
        Assert.Null(Util.Child(_root, path));
        Assert.Null(Util.Peer(_panel, path));
    }

    [Fact]
    public void Nil_nodes_and_a_root_without_parent_give_nil()
    {
        Assert.Null(Util.Child((SceneObject?)null, "a"));
        Assert.Null(Util.Peer((Transform?)null, "a"));
        // The root has no parent to search from, so even the name of its own child gives null.
        Assert.Null(Util.Peer(_root, "panel"));
        Util.ClearChild(null);
    }

    [Fact]
    public void ClearChild_destroys_every_child_last_first_and_keeps_the_node()
    {
        var log = new List<string>();
        // Children are recorded in the order panel, title, so the expected log is the reverse. The
        // label has no recorder; it goes with its parent.
        foreach (var o in new[] { _panel, _title }) o.AddComponent<DestroyRecorder>().Log = log;
        Util.ClearChild(_root.Transform);
        // One frame is run before the results are read, so that the destruction has taken effect.
        _engine.Engine.RunFrames(1);

        Assert.Equal(["title", "panel"], log);
        Assert.True(_panel.IsDestroyed && _title.IsDestroyed && _label.IsDestroyed);
        Assert.False(_root.IsDestroyed);
        Assert.Equal(0, _root.Transform.ChildCount);
    }
}
