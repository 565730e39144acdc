using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Widgets.Small;

/// <summary>Makes the canvas follow the screen's height on screens at least as wide as 16:9, else its width.</summary>
public sealed class MainCanvas : Behaviour
{
    private const float WideAspect = 1.7777778f;

    protected override void Start()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler || Screen.Height <= 0) return;
        var aspect = (float)Screen.Width / Screen.Height;
        scaler.MatchWidthOrHeight = aspect >= WideAspect ? 1 : 0;
    }
}
