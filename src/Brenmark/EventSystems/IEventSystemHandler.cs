namespace Brenmark.EventSystems;

/// <summary>Marks a component as a receiver of UI events; the event system looks for these up the hierarchy.</summary>
public interface IEventSystemHandler;
