using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Widgets.Drag;

/// <summary>
/// Gives a UI element, or the drawing below it, a fixed sorting order: when it starts, whenever
/// <see cref="SetUIDepth"/> is called, and on the frame after <see cref="isUpdata"/> was set.
/// </summary>
public sealed class UIDepth : Behaviour
{
    /// <summary>The sorting order to apply.</summary>
    public int order;

    /// <summary>True: the canvas on this object (added when missing) sorts on its own; false: the drawing below it.</summary>
    public bool isUI = true;

    /// <summary>Set to apply once on the next frame; cleared when applied.</summary>
    public bool isUpdata;

    public void SetUIDepth(int nOrder, bool IsUI)
    {
        order = nOrder;
        isUI = IsUI;
        Apply();
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!isUpdata) return;
        isUpdata = false;
        Apply();
    }

    private void Apply()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        // the engine draws everything through canvases: the drawing below this object is its active canvases
        foreach (var canvas in GetComponentsInChildren<Canvas>())
            if (canvas.IsActiveAndEnabled) canvas.SortingOrder = order;
    }
}
