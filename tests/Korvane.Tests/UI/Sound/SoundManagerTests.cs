/*
 * Checks SoundManager's clip cache, its single background track and its one-shot effects, using an
 * engine whose audio device only records. The manager and the AudioSource sit on the same holder
 * object: background calls are judged by that source's clip, time and playing state, effects by
 * the recorded one-shots. Settings live in a temporary folder, so a stored sound preference lasts
 * for one test.
 */
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Tests.Support;
using Korvane.UI.Sound;

namespace Korvane.Tests.UI.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-sound-").FullName;
    private readonly RecordingAudio _audio = new();
    private readonly HostEngine _host;
    private readonly AudioSource _source;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        // The clips are resources embedded in this test assembly and must be registered before
        // anything loads them. Settings are opened and the source added before the manager, and
        // one frame then lets the components start.
        Resources.RegisterAssembly(typeof(SoundManagerTests).Assembly);
        _host = new HostEngine(step: 0.1, backend: _audio);
        Settings.Open(Path.Combine(_folder, "settings.json"));
        _source = _host.Add<AudioSource>();
        _sound = _host.Add<SoundManager>();
        _host.Frames(1);
    }

    public void Dispose()
    {
        // The host goes first, so the engine is shut down before the folder with its settings file
        // is deleted.
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private Engine _engine => _host.Engine;
    private SceneObject _holder => _host.Holder;

    [Fact]
    public void Clips_load_from_the_built_in_resources_once_and_the_first_clip_under_a_key_stays()
    {
        var lobby = _sound.LoadAudioClip("sound/bgm_lobby");
        Assert.NotNull(lobby);
        Assert.Same(lobby, _sound.LoadAudioClip("sound/bgm_lobby"));
        Assert.Null(_sound.LoadAudioClip("sound/none"));
        Assert.Null(_sound.Get("sound/none"));

        // The key is already taken, so Add keeps the lobby clip. Adding null under a new key
        // leaves Get returning null.
        _sound.Add("sound/bgm_lobby", _sound.LoadAudioClip("sound/bgm_game"));
        _sound.Add("nothing", null);
        Assert.Same(lobby, _sound.Get("sound/bgm_lobby"));
        Assert.Null(_sound.Get("nothing"));
    }

    [Fact]
    public void The_background_track_switches_keeps_playing_for_a_name_containing_it_pauses_and_stops()
    {
        _sound.PlayBacksound("sound/bgm_lobby", true);
        Assert.True(_source.IsPlaying && _source.Loop);
        Assert.Equal("bgm_lobby", _source.Clip!.Name);
        _source.Time = 12.9f;
        // Whole seconds are cut, not rounded: 12.9 reads as 12.
        Assert.Equal(12, _sound.GetSoundTime());

        // the same track: not restarted
        _sound.PlayBacksound("other/path/bgm_lobby", true);
        // The path differs but its last part matches the playing clip, so the track goes on; a
        // restart would read 0.
        Assert.Equal(12, _sound.GetSoundTime());
        _sound.SetSoundTime(5);
        Assert.Equal(5f, _source.Time);

        // PauseSound acts when the name matches the current track, so bgm_game leaves the lobby
        // track playing. The flag is false to pause and true to resume.
        _sound.PauseSound("sound/bgm_game", false);
        Assert.True(_source.IsPlaying);
        _sound.PauseSound("sound/bgm_lobby", false);
        Assert.False(_source.IsPlaying);
        _sound.PauseSound("sound/bgm_lobby", true);
        Assert.True(_source.IsPlaying);

        _sound.PlayBacksound("sound/bgm_game", true);
        Assert.Equal("bgm_game", _source.Clip!.Name);
        // False stops the track and clears the clip. After that the time reads 0, and setting it
        // must not throw.
        _sound.PlayBacksound("sound/bgm_game", false);
        Assert.Null(_source.Clip);
        Assert.Equal(0, _sound.GetSoundTime());
        _sound.SetSoundTime(3);

        // nothing playing and nothing to play: still fine
        _sound.PlayBacksound("sound/bgm_lobby", false);
        _sound.PlayBacksound("sound/none", true);
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// With nothing stored, effects are on; a stored value allows them only when it is 1, so 2
    /// blocks them just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Effects_play_once_only_while_the_effects_setting_allows(int? stored, bool plays)
    {
        if (stored is { } v) Settings.SetInt(SoundManager.SoundEffectKey, v);
        var click = _sound.LoadAudioClip("sound/click");

        _sound.Play(click, new Vector3(1, 2, 3));
        _sound.PlaySound("sound/click", 0.4f);
        // PlaySound looks among clips already loaded and does not load by itself, so this adds no
        // entry even when effects are on.
        _sound.PlaySound("sound/never-loaded", 1);

        Assert.Equal(plays ? [("click", 1f), ("click", 0.4f)] : [], _audio.OneShots);
        Assert.Equal(plays, _sound.CanPlaySoundEffect());
        // Background sound has its own setting, which the effects value leaves untouched.
        Assert.True(_sound.CanPlayBackSound());
    }

    [Fact]
    public void Without_an_audio_source_the_track_calls_do_nothing()
    {
        // Removes the source after the manager has started, so the manager has to cope with losing
        // it and not just with never having had one.
        EngineObject.DestroyImmediate(_source);
        _sound.PlayBacksound("sound/bgm_lobby", true);
        _sound.SetSoundTime(4);
        Assert.Equal(0, _sound.GetSoundTime());
        Settings.SetInt(SoundManager.BackSoundKey, 0);
        Assert.False(_sound.CanPlayBackSound());
    }
}
