using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Raylib.Platform;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Korvane.Bench.Window;

/// <summary>
/// One UI frame of 2,000 elements and 500 CJK characters: our draw-list path against the same quads sent
/// with plain raylib calls. Needs a display (run under xvfb-run on a machine without one).
/// </summary>
[MemoryDiagnoser]
public class DrawSubmissionBench
{
    private const string Cjk = "围棋对局黑白棋子落子提子劫争官子死活定式布局中盘收官胜负复盘";
    private RaylibWindow _window = null!;
    private readonly DrawList _list = new();
    private readonly List<(Rl.Texture2D Tex, Rl.Rectangle Src, Rl.Rectangle Dst, Rl.Color Color)> _plain = [];
    private readonly List<Texture2D> _textures = [];

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open("bench", 1280, 720) ?? throw new InvalidOperationException("no display");
        for (var i = 0; i < 4; i++)
        {
            var t = new Texture2D(64, 64);
            Array.Fill(t.Pixels, (byte)(60 + i * 40));
            t.Apply();
            _textures.Add(t);
        }
        var rng = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var r = new Rect(rng.Next(0, 1200), rng.Next(0, 680), 20 + rng.Next(60), 12 + rng.Next(30));
            // panels of 20 elements each, drawn with one of a handful of sprites or with plain colour
            var tex = i / 20 % 3 == 0 ? null : _textures[i / 20 % _textures.Count];
            _list.AddQuad(DrawQuad.Axis(r, new Color(1, 1, 1, 0.9f), tex, null, i % 10 == 0 ? new Rect(0, 0, 1280, 600) : null));
        }
        for (var label = 0; label < 25; label++)
        {
            var text = string.Concat(Enumerable.Range(0, 20).Select(k => Cjk[(label * 7 + k) % Cjk.Length]));
            _list.AddText(new DrawText { Lines = [new DrawTextLine(text, new Vector2(20 + label % 3 * 420, 40 + label * 26))], Size = 20, Color = Color.black });
        }
        // one frame through our path, so every glyph is in the atlas and every texture on the GPU
        _window.Draw(_list);
        _window.Present();
        PreparePlain();
    }

    /// <summary>The same quads as raylib rectangles: the glyphs' atlas places come from our own frame.</summary>
    private void PreparePlain()
    {
        var builder = _window.Renderer.Text;
        var glyphs = new List<DrawQuad>();
        var h = _window.Height;
        foreach (var item in _list.Items)
        {
            if (item.Kind == DrawItemKind.Quad) Add(item.Quad);
            else if (item.Text is { } t)
            {
                glyphs.Clear();
                builder.Build(t, glyphs);
                foreach (var g in glyphs) Add(g);
            }
        }

        void Add(in DrawQuad q)
        {
            var tex = new Rl.Texture2D { Id = q.Texture is null ? Rl.Rlgl.GetTextureIdDefault() : _window.Renderer.Textures.Resolve(q.Texture), Width = q.Texture?.Width ?? 1, Height = q.Texture?.Height ?? 1 };
            var src = new Rl.Rectangle(q.Uv0.x * tex.Width, q.Uv0.y * tex.Height, (q.Uv2.x - q.Uv0.x) * tex.Width, (q.Uv2.y - q.Uv0.y) * tex.Height);
            var dst = new Rl.Rectangle(q.P0.x, h - q.P1.y, q.P2.x - q.P0.x, q.P1.y - q.P0.y);
            var (r, g, b, a) = q.Color.ToBytes();
            _plain.Add((tex, src, dst, new Rl.Color(r, g, b, a)));
        }
    }

    // Both sides draw through a one-pixel scissor: the software rasteriser's fill time would otherwise
    // drown the CPU cost of submitting the frame, which is what is compared here.
    private static void BeginFrame()
    {
        Rl.Raylib.BeginDrawing();
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(0, 0, 1, 1);
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibCalls()
    {
        BeginFrame();
        foreach (var (tex, src, dst, color) in _plain) Rl.Raylib.DrawTexturePro(tex, src, dst, default, 0, color);
        Rl.Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void DrawListRenderer()
    {
        BeginFrame();
        _window.Renderer.Render(_list, _window.Width, _window.Height);
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
