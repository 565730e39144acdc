/*
 * Stands in for a real screen in tests that read pictures back. Events, drawing and presenting go
 * to an inner headless backend, while ReadScreen ignores what was drawn and builds a new opaque
 * texture from At, counting the call in Reads.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Korvane.Tests.Media.Video;

/// <summary>A headless backend whose screen read-back is a known picture: pixel (x, y) is (4x, 4y, 100).</summary>
internal sealed class PictureBackend(int width, int height) : IEngineBackend
{
    private readonly HeadlessBackend _inner = new(width, height);

    public int Reads { get; private set; }

    /// <summary>
    /// Gives the expected colour of a pixel, so a test can compare without a texture: At(3, 5) is
    /// (12, 20, 100). Colours are distinct for coordinates up to 63, where 63 * 4 = 252.
    /// </summary>
    public static (byte R, byte G, byte B) At(int x, int y) => ((byte)(x * 4), (byte)(y * 4), 100);

    public string Name => "picture";
    public (int Width, int Height) ScreenSize => _inner.ScreenSize;
    public ITextMeasurer? TextMeasurer => null;
    public IAudioDevice? Audio => null;
    public void Start(Engine engine) { }
    public void PollEvents(Engine engine) => _inner.PollEvents(engine);
    public void Render(DrawList drawList) => _inner.Render(drawList);
    public void Present() => _inner.Present();

    public Texture2D? ReadScreen()
    {
        Reads++;
        var (w, h) = ScreenSize;
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = At(x, y);
                t.SetPixel32(x, y, new Color32(r, g, b, 255));
            }
        return t;
    }

    public void Dispose() => _inner.Dispose();
}
