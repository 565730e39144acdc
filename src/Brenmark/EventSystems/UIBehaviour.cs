using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>Base of the UI's components: a behaviour that can say whether it is taking part right now.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while the component is enabled on an object active in the hierarchy.</summary>
    public bool IsActive() => IsActiveAndEnabled;
}
