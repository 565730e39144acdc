/*
 * Builds a fixed UI scene whose parts the window tests measure, photograph and click. Build
 * creates the nodes under a scaled canvas and passes the ones worth checking to the private
 * constructor, which attaches the click listener. The public colours let tests compare screen
 * pixels with the values used for drawing.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Window.Tests;

/// <summary>
/// A small scene of the UI toolkit for the window tests: a board-
/// coloured image, a Chinese title, a progress bar filled to a quarter and a button that counts clicks.
/// Laid out for the 1920 × 1080 design, so it follows the window through the canvas scaler.
/// </summary>
internal sealed class DemoCanvas
{
    public static readonly Color BoardColor = Color.FromBytes(220, 179, 92);
    public static readonly Color BarColor = Color.FromBytes(40, 160, 80);
    public const string TitleText = "围棋对局 Go 19×19";

    private DemoCanvas(SceneObject canvas, Image board, Text title, Image bar, Button button, Text buttonLabel)
    {
        Canvas = canvas;
        Board = board;
        Title = title;
        Bar = bar;
        Button = button;
        ButtonLabel = buttonLabel;
        // Attached here and not in Build because the handler updates this instance's count and
        // label.
        button.onClick.AddListener(() =>
        {
            Clicks++;
            ButtonLabel.Content = $"点击 {Clicks}";
        });
    }

    public SceneObject Canvas { get; }
    public Image Board { get; }
    public Text Title { get; }
    public Image Bar { get; }
    public Button Button { get; }
    public Text ButtonLabel { get; }
    public int Clicks { get; private set; }

    /// <summary>Builds the scene in the current engine.</summary>
    public static DemoCanvas Build()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        // Anchors from 0 to 1 with zero size stretch the node over its whole parent. It is
        // parented first and has to stay behind the rest, as tests read the board's colour off the
        // screen.
        var background = Node("Background", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Image>();
        background.Color = Color.FromBytes(245, 242, 235);
        background.RaycastTarget = false;

        var board = Node("Board", root, Centre, Centre, new Vector2(-420, 0), new Vector2(720, 720)).AddComponent<Image>();
        // The sprite is plain white, so the tint set next is the colour that appears on screen.
        board.Sprite = Sprite.Create(Solid(255, 255, 255), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        board.Color = BoardColor;
        board.RaycastTarget = false;

        var title = Node("Title", root, Centre, Centre, new Vector2(420, 300), new Vector2(900, 140)).AddComponent<Text>();
        title.Content = TitleText;
        title.FontSize = 72;
        title.Color = Color.FromBytes(30, 30, 30);
        title.Alignment = TextAnchor.MiddleCenter;

        var track = Node("BarTrack", root, Centre, Centre, new Vector2(420, 60), new Vector2(800, 60)).AddComponent<Image>();
        track.Color = Color.FromBytes(200, 200, 200);
        track.RaycastTarget = false;
        // Stretched over the track, so the parent's rectangle is the bar's full range; tests rely
        // on this parent. A quarter of the 800-unit track fills 200 units from its left edge.
        var bar = Node("Bar", track.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Image>();
        bar.Sprite = board.Sprite;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        bar.Color = BarColor;
        bar.RaycastTarget = false;

        var buttonObject = Node("Button", root, Centre, Centre, new Vector2(420, -200), new Vector2(400, 120));
        var face = buttonObject.AddComponent<Image>();
        face.Color = Color.FromBytes(60, 90, 160);
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = Node("Label", buttonObject.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Text>();
        // Must keep the form the click listener writes, with 0 as the count before the first
        // click.
        label.Content = "点击 0";
        label.FontSize = 48;
        label.Color = Color.white;
        label.Alignment = TextAnchor.MiddleCenter;
        // The label covers the whole button, so it must not take the pointer; clicks then land on
        // the face.
        label.RaycastTarget = false;

        return new DemoCanvas(canvas, board, title, bar, button, label);
    }

    private static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>
    /// With equal anchors, size is the node's own size and position its offset from that anchor
    /// point. With stretched anchors, size is added to the parent's, so zero means an exact fit.
    /// </summary>
    private static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(8, 8) { Name = "white" };
        // Four bytes make a pixel, so the loop steps by 4 through 8 × 8 × 4 = 256 bytes, with
        // alpha fully opaque. Apply must follow for the texture to take up the written pixels.
        for (var i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, 255);
        t.Apply();
        return t;
    }
}
