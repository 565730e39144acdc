/*
 * Works out where characters fall on the screen by laying out the field's displayed text again at
 * its on-screen font size, then adds a single quad: the selection if there is one, else the caret
 * during its visible half. Positions come from the first line's baseline and the measurer's
 * advances, so the settings used here must match those the text is drawn with or the quad drifts
 * from the characters.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Rendering;
using Brenmark.Timing;

namespace Brenmark.UI;

/// <summary>
/// Draws an input field's selection and blinking caret over its text rectangle while the field is being
/// edited. The field creates it on the text's object's parent, just before the text, so the selection
/// lies under the characters.
/// </summary>
public sealed class InputCaret : MaskableGraphic
{
    /// <summary>Seconds of one blink (shown for the first half).</summary>
    public const float BlinkPeriod = 1.06f;

    public InputField? Field { get; set; }
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// Lets the pointer pass through to other graphics, since the caret covers the text's
    /// rectangle.
    /// </summary>
    public override bool Raycast(Vector2 screenPoint) => false;

    public override void Draw(UIDrawContext ctx)
    {
        if (Field is not { IsFocused: true } field || field.TextComponent is not { } text) return;
        var m = ctx.World;
        var screenRect = CanvasWalker.WorldBounds(m, ctx.Rect);
        // Length of the matrix's second row, which is how many screen units one local unit of
        // height covers; rotation doesn't change it.
        var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
        var settings = text.Settings(text.FontSize * scale);
        var display = field.DisplayText;
        var measurer = ctx.Measurer;
        var lineHeight = measurer.LineHeight(settings.Font, settings.Size);
        // Empty text is laid out as one space so that there is still a line to take the baseline
        // and height from.
        var lines = TextLayout.Layout(display.Length == 0 ? " " : display, settings, screenRect, measurer);
        if (lines.Count == 0) return;
        var origin = lines[0].BaselineOrigin;
        var top = origin.y + measurer.Ascent(settings.Font, settings.Size);
        if (display.Length == 0) origin.x = settings.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => screenRect.center.x,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => screenRect.xMax,
            _ => screenRect.xMin,
        };
        // Sums the advances of the characters before the index; an index past the end stops at the
        // end of the text.
        float XAt(int index)
        {
            var x = origin.x;
            for (var i = 0; i < index && i < display.Length; i++) x += measurer.Advance(settings.Font, display[i], settings.Size, settings.Bold, settings.Italic);
            return x;
        }
        // The anchor may lie after the focus when selecting backwards, so the two are put in order
        // first.
        var lo = Math.Min(field.SelectionAnchorPosition, field.SelectionFocusPosition);
        var hi = Math.Max(field.SelectionAnchorPosition, field.SelectionFocusPosition);
        if (hi > lo)
        {
            ctx.List.AddQuad(DrawQuad.Axis(Rect.MinMaxRect(XAt(lo), top - lineHeight, XAt(hi), top), SelectionColor * Tint, clip: ctx.Clip));
            return;
        }
        // The phase follows the running clock, not the last edit: at 2.5 seconds the remainder is
        // 0.38, below 0.53, so the caret shows; at 2.7 it is 0.58 and nothing is drawn.
        if (Time.UnscaledElapsed % BlinkPeriod >= BlinkPeriod / 2) return;
        var cx = XAt(field.CaretPosition);
        // The caret thickens with the canvas scale but stays at least one unit wide, so a scale of
        // 0.5 still gives 1.
        var width = MathF.Max(1, scale);
        ctx.List.AddQuad(DrawQuad.Axis(new Rect(cx, top - lineHeight, width, lineHeight), text.Color * Color, clip: ctx.Clip));
    }
}
