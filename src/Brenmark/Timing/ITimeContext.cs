namespace Brenmark.Timing;

/// <summary>What <see cref="Time"/> needs of the engine running on the calling thread: its clock's state.</summary>
public interface ITimeContext
{
    TimeState TimeState { get; }
}
