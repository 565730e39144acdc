using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Rendering;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// A run of text laid out in the rectangle: font (the registered fonts fill in glyphs it lacks), size,
/// style, colour, one of nine alignments, wrapping or overflow on each axis, and line spacing.
/// </summary>
public class Text : MaskableGraphic
{
    private string _content = "";
    private CachedLayout? _cache;

    /// <summary>The characters shown (scripts know it as the text).</summary>
    public string Content
    {
        get => _content;
        set => SetTextInput(ref _content, value ?? "");
    }

    private Font? _font;

    public Font? Font
    {
        get => _font;
        set => SetTextInput(ref _font, value);
    }

    private int _fontSize = 14;

    public int FontSize
    {
        get => _fontSize;
        set => SetTextInput(ref _fontSize, value);
    }

    private FontStyle _fontStyle = FontStyle.Normal;

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetTextInput(ref _fontStyle, value);
    }

    private TextAnchor _alignment = TextAnchor.UpperLeft;

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetTextInput(ref _alignment, value);
    }

    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetTextInput(ref _horizontalOverflow, value);
    }

    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetTextInput(ref _verticalOverflow, value);
    }

    private float _lineSpacing = 1;

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetTextInput(ref _lineSpacing, value);
    }

    /// <summary>The measurer used when no engine supplies one.</summary>
    internal static ITextMeasurer FallbackMeasurer { get; } = new ApproximateTextMeasurer();

    /// <summary>Width of the text on one line per paragraph, in canvas units.</summary>
    [TemplateIgnore]
    public float PreferredWidth => TextLayout.Measure(_content, Settings(FontSize), float.PositiveInfinity, UIRuntime.Measurer).x;

    /// <summary>Height of the text wrapped at the current width, in canvas units.</summary>
    [TemplateIgnore]
    public float PreferredHeight
    {
        get
        {
            var width = HorizontalOverflow == HorizontalWrapMode.Wrap && RectTransform is { } rt ? rt.Size.x : float.PositiveInfinity;
            return TextLayout.Measure(_content, Settings(FontSize), width, UIRuntime.Measurer).y;
        }
    }

    public override Texture2D? MainTexture => null;

    /// <summary>What the text shows or how it is set changes its preferred size (layout) and its drawing, not the canvas walk.</summary>
    private void SetTextInput<T>(ref T field, T value)
    {
        if (SetLook(ref field, value)) SceneVersion.TouchLayoutInputs(this);
    }

    internal override bool RepeatsDrawing => GetType() == typeof(Text);

    internal TextSettings Settings(float size) => new(Font, size,
        FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
        Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);

    public override void Draw(UIDrawContext ctx)
    {
        if (_content.Length == 0 || FontSize <= 0) return;
        // lay out in screen pixels: the rectangle and the size scaled like the rest of the canvas
        var m = ctx.World;
        var screenRect = CanvasWalker.WorldBounds(m, ctx.Rect);
        var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
        var settings = Settings(FontSize * scale);
        var cache = _cache ??= new CachedLayout();
        var changed = true;
        if (cache.Laid && cache.Content == _content && cache.Settings == settings && ReferenceEquals(cache.Measurer, ctx.Measurer)
            && cache.Rect.width == screenRect.width && cache.Rect.height == screenRect.height)
        {
            // the same text in a rectangle of the same size: a move carries the lines along as they are
            changed = cache.Rect != screenRect;
            if (changed) cache.MoveTo(screenRect);
        }
        else cache.Lay(_content, settings, screenRect, ctx.Measurer);
        if (cache.Lines.Count == 0) return;
        var color = DrawColor;
        var run = cache.Run;
        // an unchanged text hands the backend the same run as last frame; a changed one, that run made anew
        if (changed || run is null || run.Color != color || run.Clip != ctx.Clip || !ReferenceEquals(run.Font, Font))
        {
            if (run is null) cache.Run = run = new DrawText { Lines = cache.Lines };
            run.Reset(cache.Lines, Font, settings.Size, settings.Bold, settings.Italic, color, screenRect, ctx.Clip);
        }
        ctx.List.AddText(run);
    }

    /// <summary>The last layout of the text, kept with what it was made from and the run that shows it.</summary>
    private sealed class CachedLayout
    {
        public bool Laid;
        public string Content = "";
        public TextSettings Settings;
        /// <summary>Where the lines are now, and the rectangle they were laid out in.</summary>
        public Rect Rect;
        private Rect _laidIn;
        public ITextMeasurer? Measurer;
        private readonly List<DrawTextLine> _laid = [];
        public List<DrawTextLine> Lines { get; } = [];
        public DrawText? Run;

        public void Lay(string content, in TextSettings settings, Rect rect, ITextMeasurer measurer)
        {
            TextLayout.LayoutInto(_laid, content, settings, rect, measurer);
            Lines.Clear();
            Lines.AddRange(_laid);
            Content = content;
            Settings = settings;
            Rect = _laidIn = rect;
            Measurer = measurer;
            Laid = true;
        }

        /// <summary>Moves the lines with the rectangle (same size): where they break does not change.</summary>
        public void MoveTo(Rect rect)
        {
            // from the layout itself each time, so many small moves add up to no drift
            var delta = new Vector2(rect.x - _laidIn.x, rect.y - _laidIn.y);
            for (var i = 0; i < _laid.Count; i++)
            {
                var line = _laid[i];
                Lines[i] = line with { BaselineOrigin = line.BaselineOrigin + delta };
            }
            Rect = rect;
        }
    }
}
