/*
 * Resizes a rectangle along each axis set to PreferredSize, taking the size from the first source
 * found on the same object: an active layout group, then an active text, then an image's sprite.
 * The fit modes are stored through SceneVersion.SetLayoutInput, and the resizing itself happens
 * only in SetLayout.
 */
using Brenmark.Assets;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Sizes its rectangle to the preferred size of its content (a layout group's children or a text).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    private FitMode _horizontalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => SceneVersion.SetLayoutInput(ref _horizontalFit, value, this);
    }

    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => SceneVersion.SetLayoutInput(ref _verticalFit, value, this);
    }

    /// <summary>Resizes now (the layout pass calls this on frames after a change, deepest fitters first).</summary>
    public void SetLayout()
    {
        if (Transform is not RectTransform rt) return;
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        Vector2 preferred;
        if (GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) preferred = g.PreferredSize;
        else if (GetComponent<Text>() is { IsActiveAndEnabled: true } t)
        {
            // The new width is applied before PreferredHeight is read, so a height that depends on
            // the width is taken at the new one. With an unconstrained width, the current width
            // stays.
            var w = HorizontalFit == FitMode.PreferredSize ? t.PreferredWidth : rt.Size.x;
            if (HorizontalFit == FitMode.PreferredSize && rt.Size.x != w) rt.SetSizeWithCurrentAnchors(0, w);
            preferred = new Vector2(w, t.PreferredHeight);
        }
        else if (GetComponent<Image>() is { Sprite: { } s }) preferred = s.Rect.size;
        else return;
        // Writing only on a difference leaves a rectangle that already fits untouched.
        if (HorizontalFit == FitMode.PreferredSize && rt.Size.x != preferred.x) rt.SetSizeWithCurrentAnchors(0, preferred.x);
        if (VerticalFit == FitMode.PreferredSize && rt.Size.y != preferred.y) rt.SetSizeWithCurrentAnchors(1, preferred.y);
    }
}
