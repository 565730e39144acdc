/*
 * Checks the order and timing of the callbacks a behaviour receives while its scene object is
 * created, activated, stepped through frames and destroyed. A test builds a TestEngine, adds
 * Recorder components, advances time with RunFrames and compares the call list that Take returns.
 * New scene objects join the scene of the engine just built, so the engine has to exist before
 * them. The call list is static, which makes clearing it between steps and between tests part of
 * the checks.
 */
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Brenmark.Tests.Scenes;

/// <summary>
/// Recorder.Journal is one static list for the whole process. xUnit does not run the tests of one
/// collection in parallel, so another class that uses the list must join this collection.
/// </summary>
[Collection("Journal")]
public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the list before each
    /// one.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Hands over the entries gathered since the last call. The copy must come before Clear,
    /// otherwise the caller would receive the emptied list.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Awake_runs_inside_AddComponent_and_Start_before_first_Update()
    {
        using var t = new TestEngine();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Take());
        t.Engine.RunFrames(1);
        // How many fixed steps a frame holds depends on elapsed time, so those entries are dropped
        // here. The suffix "FixedUpdate" leaves "a:Update" and "a:LateUpdate" in place.
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate"], Take().Where(s => !s.EndsWith("FixedUpdate")).ToList());
        t.Engine.RunFrames(1);
        Assert.DoesNotContain("a:Start", Take());
    }

    [Fact]
    public void Awake_waits_for_an_inactive_object_to_become_active()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        // The parent must be inactive before the component is added. On an active object Awake
        // would run inside AddComponent, and there would be nothing left to wait for.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        t.Engine.RunFrames(2);
        Assert.Empty(Take());
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Take());
        parent.SetActive(false);
        Assert.Equal(["c:OnDisable"], Take());
    }

    [Fact]
    public void Disabled_behaviour_is_awoken_but_not_started_until_enabled()
    {
        using var t = new TestEngine();
        var o = new SceneObject("a");
        // Switching the object off first leaves room to set Enabled to false before Awake and
        // OnEnable are due.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        o.SetActive(true);
        t.Engine.RunFrames(1);
        // Awake follows the object's active state, while the other callbacks also need Enabled.
        // The list is unfiltered, so this also shows that no fixed step ran.
        Assert.Equal(["a:Awake"], Take());
        r.Enabled = true;
        t.Engine.RunFrames(1);
        Assert.Equal(["a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], Take().Where(s => !s.EndsWith("FixedUpdate")).ToList());
    }

    [Fact]
    public void Updates_run_in_creation_order_and_fixed_steps_follow_time()
    {
        using var t = new TestEngine(0.05);
        new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        // Drops the Awake and OnEnable entries of both objects, so the list below starts with the
        // first frame.
        Take();
        t.Engine.RunFrames(2); // frame 1 has no elapsed time; frame 2 is 0.05 s: two fixed steps of 0.02
        var calls = Take();
        // 0.05 s holds two whole steps of 0.02 with 0.01 left over. A phase runs for both objects
        // before the next phase begins, and fixed steps come ahead of Update within the frame.
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate",
            "a:FixedUpdate", "b:FixedUpdate", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], calls);
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_tears_down_children_first()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        t.Engine.RunFrames(1);
        Take();

        var pendingDuringFrame = false;
        // The posted action runs inside the next RunFrames call, which places Destroy in the
        // middle of a frame.
        t.Engine.Posts.Post(() =>
        {
            EngineObject.Destroy(parent);
            // Read here because the object is already destroyed by the time RunFrames returns.
            pendingDuringFrame = parent.IsDestroyPending && !parent.IsDestroyed;
        });
        t.Engine.RunFrames(1);
        Assert.True(pendingDuringFrame);
        var calls = Take().Where(s => !s.EndsWith("FixedUpdate")).ToList();
        // the rest of the frame still runs for them, teardown comes last
        Assert.Equal(["p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy"], calls);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Empty(t.Engine.Scene.Roots);
        // One more frame shows that the destroyed pair has left the update lists.
        t.Engine.RunFrames(1);
        Assert.Empty(Take());
    }

    [Fact]
    public void Destroy_between_frames_waits_for_the_end_of_the_next_frame()
    {
        using var t = new TestEngine();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        t.Engine.RunFrames(1);
        Take();
        EngineObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        t.Engine.RunFrames(1);
        Assert.True(o.IsDestroyed);
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Take().Where(s => !s.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Destroy_with_delay_and_DestroyImmediate()
    {
        using var t = new TestEngine(0.1);
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.AddComponent<Recorder>();
        t.Engine.RunFrames(1);
        // The first frame leaves the time at 0, so the delay ends at 0.25: the object survives the
        // frame at 0.2 and is gone after the one at 0.3.
        EngineObject.Destroy(a, 0.25f);
        EngineObject.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        t.Engine.RunFrames(2); // time 0.1, 0.2
        Assert.False(a.IsDestroyed);
        t.Engine.RunFrames(1); // 0.3
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_keeps_the_object()
    {
        using var t = new TestEngine();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        t.Engine.RunFrames(1);
        Assert.True(r.IsDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        // Contains is enough here, since the list also holds the calls from AddComponent onward.
        Assert.Contains("a:OnDestroy", Take());
    }

    [Fact]
    public void Quit_calls_OnApplicationQuit_then_destroys_everything()
    {
        using var t = new TestEngine();
        new SceneObject("a").AddComponent<Recorder>();
        t.Engine.RunFrames(1);
        Take();
        // Writing the event into the same list makes its place relative to the behaviour callbacks
        // visible.
        t.Engine.ApplicationState.Quitting += () => Recorder.Journal.Add("event:Quitting");
        Application.Quit();
        t.Engine.RunFrames(5);
        Assert.True(t.Engine.HasQuit);
        // The suffix "Update" also matches LateUpdate and FixedUpdate, so one filter removes all
        // three kinds of frame call.
        var calls = Take().Where(s => !s.EndsWith("Update")).ToList();
        Assert.Equal(["event:Quitting", "a:Quit", "a:OnDisable", "a:OnDestroy"], calls);
    }
}
