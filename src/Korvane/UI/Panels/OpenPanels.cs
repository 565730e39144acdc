using Brenmark.Lua;
using Brenmark.Scenes;
using Korvane.Configuration;

namespace Korvane.UI.Panels;

/// <summary>Which of the panel manager's calls opened a panel.</summary>
public enum PanelKind
{
    Main,
    Room,
    Tip,
}

/// <summary>A panel the panel manager opened, with what it takes to open it again.</summary>
public sealed record OpenPanel(SceneObject Instance, PanelKind Kind, string ResName, string Name, ScriptFunction? Func)
{
    /// <summary>The bundle its template came from ("login.assetpak").</summary>
    public string BundleName => Name.ToLowerInvariant() + HostConstants.BundleExtension;
}

/// <summary>
/// The panels opened so far that still stand, so development tools can open one again when its template
/// changed. Closed panels drop out when the list is read.
/// </summary>
public sealed class OpenPanels
{
    private readonly List<OpenPanel> _panels = [];

    public void Add(OpenPanel panel) => _panels.Add(panel);

    public IReadOnlyList<OpenPanel> Current
    {
        get
        {
            _panels.RemoveAll(p => p.Instance.IsDestroyed || p.Instance.IsDestroyPending);
            return [.. _panels];
        }
    }
}
