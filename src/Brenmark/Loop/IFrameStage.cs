namespace Brenmark.Loop;

/// <summary>A subsystem's work at one point of every frame; see <see cref="Engine.AddStage"/>.</summary>
public interface IFrameStage
{
    FrameStep Step { get; }

    /// <summary>Lower runs first among the stages of one step.</summary>
    int Order { get; }

    void Run(Engine engine);
}
