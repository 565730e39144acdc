using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Scales its canvas to the screen. With a reference resolution, the width ratio and the height ratio are
/// blended by <see cref="MatchWidthOrHeight"/> (0 follows the width, 1 the height) in logarithmic space, so a
/// screen twice as wide and half as high scales by 1 at 0.5.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;

    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set => SceneVersion.SetLayoutInput(ref _uiScaleMode, value);
    }

    private Vector2 _referenceResolution = new(1920, 1080);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => SceneVersion.SetLayoutInput(ref _referenceResolution, value);
    }

    private float _matchWidthOrHeight;

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SceneVersion.SetLayoutInput(ref _matchWidthOrHeight, value);
    }
    /// <summary>The factor used in constant pixel size mode.</summary>
    private float _scaleFactor = 1;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SceneVersion.SetLayoutInput(ref _scaleFactor, value);
    }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1;
        return Compute(screen, ReferenceResolution, MatchWidthOrHeight);
    }

    public static float Compute(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.x <= 0 || reference.y <= 0 || screen.x <= 0 || screen.y <= 0) return 1;
        var m = Math.Clamp(match, 0, 1);
        var logW = MathF.Log2(screen.x / reference.x);
        var logH = MathF.Log2(screen.y / reference.y);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}
