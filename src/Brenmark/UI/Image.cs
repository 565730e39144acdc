using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Shows a sprite (or a plain colour without one): stretched over the rectangle, nine-sliced by the
/// sprite's borders, or filled part-way horizontally, vertically or round the centre.
/// </summary>
public class Image : MaskableGraphic
{
    private float _fillAmount = 1;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        // fitters size to the sprite; drawing shows it; the canvas walk does not read it
        set
        {
            if (SetLook(ref _sprite, value)) SceneVersion.TouchLayoutInputs(this);
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetLook(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetLook(ref _fillMethod, value);
    }

    /// <summary>The filled fraction, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetLook(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    /// <summary>Where filling starts (see <see cref="ImageGeometry.Filled"/>).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetLook(ref _fillOrigin, value);
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetLook(ref _fillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetLook(ref _fillCenter, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetLook(ref _preserveAspect, value);
    }

    internal override bool RepeatsDrawing => GetType() == typeof(Image);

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
