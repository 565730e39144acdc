namespace Brenmark.Loop;

public sealed partial class Engine
{
    // The parts of a frame that hand their work lists over by swapping them, so that a frame run inside
    // another (a modal wait) must not enter the part the outer frame is in the middle of.
    [Flags]
    private enum FramePart
    {
        None = 0,
        Fixed = 1,
        Starts = 2,
        Routines = 4,
        EndOfFrame = 8,
    }

    private FramePart _inPart;
    private int _modalDepth;

    /// <summary>True while <see cref="RunModalWhile"/> keeps frames running for something outside the engine.</summary>
    public bool InModalWait => _modalDepth > 0;

    /// <summary>
    /// Keeps the frame loop going, on the calling (main) thread, while <paramref name="waiting"/> holds: for
    /// work done elsewhere that the caller must wait for, such as a dialog window of the desktop. The frames
    /// are those of a window under a modal dialog: the window is drawn, behaviours update (the network keeps
    /// its link), but this frame's input is dropped, no UI events are delivered, and objects destroyed in
    /// them are torn down by the outermost frame, as are behaviours removed from the lists the outer frame
    /// walks. A part of the frame the caller is in the middle of (a routine's step, a Start, a fixed step)
    /// is not entered again. Ends early, with false, when the application is asked to quit; true once
    /// <paramref name="waiting"/> is false.
    /// </summary>
    public bool RunModalWhile(Func<bool> waiting)
    {
        ArgumentNullException.ThrowIfNull(waiting);
        if (!IsStarted) StartUp();
        var wasInFrame = InFrame;
        var current = t_current;
        var started = s_started.Value;
        if (!ReferenceEquals(started, this)) s_started.Value = this;
        _modalDepth++;
        try
        {
            while (waiting())
            {
                if (HasQuit || QuitRequested) return false;
                BecomeCurrent();
                InFrame = true;
                RunFrameSteps(modal: true, nested: wasInFrame);
            }
            return true;
        }
        finally
        {
            _modalDepth--;
            InFrame = wasInFrame;
            t_current = current;
            if (!ReferenceEquals(s_started.Value, started)) s_started.Value = started;
        }
    }

    /// <summary>Marks a part of the frame as under way; false when it already is (a modal wait inside it).</summary>
    private bool Enter(FramePart part)
    {
        if ((_inPart & part) != 0) return false;
        _inPart |= part;
        return true;
    }

    private void Leave(FramePart part) => _inPart &= ~part;
}
