using Brenmark.Scenes;

namespace Korvane.UI.Panels;

/// <summary>The four layer roots, each found by its tag on first use and cached once found.</summary>
public partial class PanelManager
{
    private Transform? parent;
    private Transform? tipparent;
    private Transform? roomparent;
    private Transform? basepanel;

    /// <summary>The main layer, the object tagged "Canvas".</summary>
    public Transform? Parent => Layer(ref parent, "Canvas");

    /// <summary>The tips and dialogs layer, tagged "TipShowLayer".</summary>
    public Transform? TipParent => Layer(ref tipparent, "TipShowLayer");

    /// <summary>The room layer, tagged "Lobby".</summary>
    public Transform? RoomParent => Layer(ref roomparent, "Lobby");

    /// <summary>The shared base-panel layer, tagged "BasePanel"; it is hidden the moment it is found.</summary>
    public Transform? BasePanel
    {
        get
        {
            if (basepanel is not null && !basepanel.IsDestroyed) return basepanel;
            basepanel = Layer(ref basepanel, "BasePanel");
            basepanel?.SceneObject.SetActive(false);
            return basepanel;
        }
    }

    private static Transform? Layer(ref Transform? cache, string tag)
    {
        if (cache is null || cache.IsDestroyed) cache = SceneObject.FindWithTag(tag)?.Transform;
        return cache;
    }
}
