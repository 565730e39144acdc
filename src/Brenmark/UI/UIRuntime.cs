using System.Runtime.CompilerServices;
using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.UI;

/// <summary>
/// Finds the UI of an engine, creating it the first time: it plugs the event system into step 1 of the
/// frame, layout into step 5 and drawing into step 6. A canvas installs it on creation, so scenes with a
/// UI need no setup.
/// </summary>
public static class UIRuntime
{
    private static readonly ConditionalWeakTable<Engine, UISystem> s_systems = new();
    private static readonly ITextMeasurer s_fallback = new ApproximateTextMeasurer();

    /// <summary>The UI of the engine of the calling thread, or null when there is no engine.</summary>
    public static UISystem? Current => Engine.Current is { } e ? For(e) : null;

    public static EventSystem? EventSystem => Current?.EventSystem;

    /// <summary>The current engine's text measurer (the backend's, or the approximate one).</summary>
    public static ITextMeasurer Measurer => Engine.Current?.TextMeasurer ?? s_fallback;

    /// <summary>The UI of <paramref name="engine"/>, installed into its frame on first use.</summary>
    public static UISystem For(Engine engine) => s_systems.GetValue(engine, Install);

    private static UISystem Install(Engine engine)
    {
        var ui = new UISystem(() => engine.Scene.Roots,
            () => new Vector2(engine.ScreenState.Width, engine.ScreenState.Height),
            () => engine.TextMeasurer);
        engine.AddStage(new UIStage(FrameStep.Events, e =>
            ui.EventSystem.Process(e.InputState, (float)e.TimeState.UnscaledTime)));
        engine.AddStage(new UIStage(FrameStep.Layout, _ => ui.Layout()));
        engine.AddStage(new UIStage(FrameStep.Render, e => ui.Render(e.DrawList)));
        return ui;
    }

    private sealed class UIStage(FrameStep step, Action<Engine> run) : IFrameStage
    {
        public FrameStep Step => step;
        public int Order => 0;

        public void Run(Engine engine)
        {
            try { run(engine); }
            catch (Exception e) { Log.Error($"UI {step} step failed: {e.Message}"); }
        }
    }
}
