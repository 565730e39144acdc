namespace Brenmark.Lua.Frames;

/// <summary>What a frame loop calls each frame; the engine's driver behaviour (or a test) calls these in loop order.</summary>
public interface IFrameSteps
{
    /// <summary>Start of the frame's update pass: raises Frame.Update, then resumes tasks waiting a frame or seconds.</summary>
    void Update(double deltaTime);

    /// <summary>Raises Frame.LateUpdate.</summary>
    void LateUpdate();

    /// <summary>One fixed step: raises Frame.FixedUpdate, then resumes tasks waiting for the fixed step.</summary>
    void FixedUpdate(double fixedDeltaTime);

    /// <summary>After rendering: resumes tasks waiting for the end of the frame.</summary>
    void EndOfFrame();
}
