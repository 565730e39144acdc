namespace Brenmark.Inputs;

/// <summary>What <see cref="Input"/> needs of the engine running on the calling thread: this frame's input.</summary>
public interface IInputContext
{
    InputState InputState { get; }
}
