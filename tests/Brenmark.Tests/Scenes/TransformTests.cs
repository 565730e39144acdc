/*
 * Checks how transforms combine position, rotation and scale along a parent chain, and how the
 * tree of parents and children is kept. Most tests place objects under a moved, turned and scaled
 * parent and compare world values with local ones. Later tests cover sibling order, path lookup,
 * refused cycles, Euler angle conversion and the offsets of a RectTransform. Those that use new
 * SceneObject build a TestEngine first, since such objects enter its scene.
 */
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Compares by the length of the difference vector, because chained rotations and scales leave
    /// small float errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_placement_round_trip_through_a_rotated_scaled_chain()
    {
        using var t = new TestEngine();
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(10, 5, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 90);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b").Transform;
        // With false the local values stay as they are, so b takes on the parent's turn and scale
        // in world space.
        b.SetParent(a, worldPositionStays: false);
        b.LocalPosition = new Vector3(1, 0, 0);

        // (1,0) scaled by 2, turned 90° → (0,2), moved by (10,5)
        Near(new Vector3(10, 7, 0), b.Position);
        Assert.Equal(90f, b.EulerAngles.z, 3);
        Near(new Vector3(2, 2, 2), b.LossyScale);

        // Writing a world position makes b store a matching local one; the two checks after it
        // convert in both directions through the parent.
        b.Position = new Vector3(4, 4, 0);
        Near(new Vector3(4, 4, 0), b.Position);
        Near(b.LocalPosition, a.InverseTransformPoint(b.Position));
        Near(b.Position, a.TransformPoint(b.LocalPosition));
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(100, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        // The parent is moved, scaled and turned, so leaving out any of the three conversions
        // would shift the kept child.
        parent.LocalEulerAngles = new Vector3(0, 0, 30);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(5, 6, 0);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 6, 0), kept.Position);
        // To keep a world angle of 0 under a parent turned by 30°, the child has to hold a local
        // turn of -30°. In the same way its local scale becomes 0.5 in x and y.
        Assert.Equal(0f, kept.EulerAngles.z, 3);
        Near(new Vector3(1, 1, 1), kept.LossyScale);

        var local = new SceneObject("local").Transform;
        local.LocalPosition = new Vector3(5, 6, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(5, 6, 0), local.LocalPosition);
        Near(parent.TransformPoint(new Vector3(5, 6, 0)), local.Position);

        // back to the root, world kept
        var before = kept.Position;
        // A null parent makes the object a root of the scene again.
        kept.SetParent(null);
        Near(before, kept.Position);
        Assert.Contains(kept.SceneObject, t.Engine.Scene.Roots);
    }

    [Fact]
    public void Children_keep_order_sibling_index_and_path_lookup()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root);
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(root.Find("b"));

        Assert.Equal(names, Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        // Moving c to the front pushes a and b back by one, which puts b at index 2.
        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        Assert.Equal(2, root.Find("b")!.SiblingIndex);
        Assert.Same(deep, root.Find("b/deep"));
        // A path is followed step by step: deep exists below b, so the same name under a gives
        // null, not a match from elsewhere in the tree.
        Assert.Null(root.Find("a/deep"));
        Assert.Null(root.Find("nope"));
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));
    }

    [Fact]
    public void A_cycle_is_refused()
    {
        using var t = new TestEngine();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // The refusal is silent: no exception is thrown, and both parent links stay as they were.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(90, 30, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compares the rotations and not the angles, since different triples can describe one
        // rotation; a z of 350 equals a z of -10.
        Assert.True(Quaternion.Angle(q, back) < 0.05f, $"{q.eulerAngles}");
    }

    [Fact]
    public void Rect_offsets_follow_anchored_position_size_and_pivot()
    {
        var rt = SceneObject.CreateDetached("r", rect: true).Transform as RectTransform;
        Assert.NotNull(rt);
        // Pivot (0, 1) is the top left corner. The lower corner is position minus pivot times
        // size: (10 - 0, -10 - 50) = (10, -60). Adding the size gives the upper corner (110, -10).
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(10, -10);
        rt.SizeDelta = new Vector2(100, 50);
        Assert.Equal(new Vector2(10, -60), rt.OffsetMin);
        Assert.Equal(new Vector2(110, -10), rt.OffsetMax);
        // Moving the lower corner holds the upper one still, so the size becomes (110 - 0, -10 +
        // 80) = (110, 70).
        rt.OffsetMin = new Vector2(0, -80);
        Assert.Equal(new Vector2(110, -10), rt.OffsetMax);
        Assert.Equal(new Vector2(110, 70), rt.SizeDelta);
    }
}
