namespace Brenmark.Scenes;

/// <summary>
/// For components that keep private state the field copy cannot carry: called on the copy once the whole
/// tree is cloned and its references remapped, before any Awake of the copy.
/// </summary>
public interface ICloneFixup
{
    void OnCloned(Component original, CloneMap map);
}
