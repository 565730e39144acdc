namespace Brenmark.UI;

/// <summary>
/// Shows a sprite (or a plain colour without one): stretched over the rectangle, nine-sliced by the
/// sprite's borders, or filled part-way horizontally, vertically or round the centre.
/// </summary>
public class Image : MaskableGraphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>The filled fraction, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
    /// <summary>Where filling starts (see <see cref="ImageGeometry.Filled"/>).</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public override Texture2D? MainTexture => Sprite is { IsDestroyed: false } s ? s.Texture : null;

    [TemplateIgnore]
    public bool HasBorder => Sprite is { } s && !s.Border.IsZero;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(0, s.Rect.width);
        rt.SetSizeWithCurrentAnchors(1, s.Rect.height);
    }

    protected override void PopulateGeometry(Vector2 size, List<GeometryQuad> output)
    {
        var sprite = Sprite is { IsDestroyed: false } sp ? sp : null;
        var uv = sprite?.UV ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null:
                ImageGeometry.Sliced(size, uv, sprite.Rect.size, sprite.Border, output);
                if (!FillCenter && output.Count == 9) output.RemoveAt(4);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(size, uv, FillMethod, FillOrigin, FillClockwise, FillAmount, output);
                break;
            default:
                if (PreserveAspect && sprite is not null) SimpleKeepingAspect(size, uv, sprite.Rect.size, output);
                else ImageGeometry.Simple(size, uv, output);
                break;
        }
    }

    private static void SimpleKeepingAspect(Vector2 size, Rect uv, Vector2 spriteSize, List<GeometryQuad> output)
    {
        var k = MathF.Min(size.x / spriteSize.x, size.y / spriteSize.y);
        var w = spriteSize.x * k;
        var h = spriteSize.y * k;
        output.Add(GeometryQuad.Axis(new Rect((size.x - w) / 2, (size.y - h) / 2, w, h), uv));
    }
}
