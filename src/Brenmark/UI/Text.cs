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
        var cache = _cache;
        if (cache is null || cache.Content != _content || cache.Settings != settings || cache.Rect != screenRect || cache.Measurer != ctx.Measurer)
        {
            cache = new CachedLayout(_content, settings, screenRect, ctx.Measurer, TextLayout.Layout(_content, settings, screenRect, ctx.Measurer));
            _cache = cache;
        }
        if (cache.Lines.Count == 0) return;
        var color = DrawColor;
        // an unchanged text hands the backend the same run as last frame
        if (cache.Run is { } run && run.Color == color && run.Clip == ctx.Clip && ReferenceEquals(run.Font, Font))
        {
            ctx.List.AddText(run);
            return;
        }
        cache.Run = new DrawText
        {
            Lines = cache.Lines,
            Font = Font,
            Size = settings.Size,
            Bold = settings.Bold,
            Italic = settings.Italic,
            Color = color,
            Rect = screenRect,
            Clip = ctx.Clip,
        };
        ctx.List.AddText(cache.Run);
    }

    private sealed record CachedLayout(string Content, TextSettings Settings, Rect Rect, ITextMeasurer Measurer, List<DrawTextLine> Lines)
    {
        public DrawText? Run { get; set; }
    }
}
