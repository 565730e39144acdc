namespace Brenmark.Loop;

/// <summary>Points of the frame where subsystems outside the core (the UI) plug in.</summary>
public enum FrameStep
{
    /// <summary>Step 1, after input was polled and posts ran: turn input into UI events.</summary>
    Events,

    /// <summary>Step 5, after LateUpdate: UI layout.</summary>
    Layout,

    /// <summary>Step 6: fill <see cref="Engine.DrawList"/> (cleared just before).</summary>
    Render,
}
