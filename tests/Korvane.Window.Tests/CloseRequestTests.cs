/*
 * Simulates a window close request by replacing the backend's CloseRequests delegate, then checks
 * that the engine quits and a probe component gets its quit and destroy callbacks once each, in
 * that order.
 */
using Brenmark.Scenes;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class CloseRequestTests(WindowFixture fx)
{
    private sealed class QuitProbe : Behaviour
    {
        public List<string> Calls { get; } = [];
        protected override void OnApplicationQuit() => Calls.Add("quit");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Closing_the_window_runs_the_quit_sequence_once()
    {
        var (before, after, calls, destroyed) = fx.Run(_ =>
        {
            // The backend belongs to the shared fixture, so the delegate is put back in the
            // finally block, or later engines would see a close request.
            var original = fx.Backend.CloseRequests;
            var closing = false;
            fx.Backend.CloseRequests = () => closing;
            try
            {
                using var engine = fx.NewEngine();
                var probe = new SceneObject("Probe").AddComponent<QuitProbe>();
                engine.RunFrames(2);
                var before = engine.HasQuit;
                closing = true;
                engine.RunFrames(3);
                // The calls are copied before the engine is disposed, so "destroy" comes from the
                // quit itself and not from the disposal. The request stays true for all three
                // frames, yet neither callback may repeat.
                return (before, engine.HasQuit, probe.Calls.ToArray(), probe.SceneObject.IsDestroyed);
            }
            finally { fx.Backend.CloseRequests = original; }
        });
        Assert.False(before);
        Assert.True(after, "a close request ends the loop");
        Assert.Equal(["quit", "destroy"], calls);
        Assert.True(destroyed);
    }
}
