/*
 * Stands in for a real engine backend in sound tests by passing frame and screen work to an inner
 * headless backend while offering itself as the audio device. PlayOneShot adds to a list, which
 * tests read afterwards to see what was played.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Rendering;

namespace Korvane.Tests.UI.Sound;

/// <summary>A headless backend whose audio device records one-shots; sources keep time on their own silent clocks.</summary>
internal sealed class RecordingAudio : IEngineBackend, IAudioDevice
{
    private readonly HeadlessBackend _inner = new();

    /// <summary>
    /// Holds clip names instead of clips, so tests can compare entries with plain tuples, in
    /// playing order.
    /// </summary>
    public List<(string Clip, float Volume)> OneShots { get; } = [];

    public string Name => "recording";
    public (int Width, int Height) ScreenSize => _inner.ScreenSize;
    public ITextMeasurer? TextMeasurer => _inner.TextMeasurer;
    public IAudioDevice? Audio => this;
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1;

    public void Start(Engine engine) => _inner.Start(engine);
    public void PollEvents(Engine engine) => _inner.PollEvents(engine);
    public void Render(DrawList drawList) => _inner.Render(drawList);
    public void Present() => _inner.Present();
    public Texture2D? ReadScreen() => _inner.ReadScreen();
    /// <summary>
    /// Returns no voice for any clip, so playback through a source reaches no device and leaves no
    /// entry in OneShots.
    /// </summary>
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));
    public void Dispose() => _inner.Dispose();
}
