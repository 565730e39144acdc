/*
 * Exercises the video panel controls against a real player on a headless engine. VideoRig wires
 * player, slider, labels and buttons together and records player events, while TestVideo makes
 * clips with ffmpeg in a temporary folder. A typical test makes a clip, opens it through the
 * controls, runs frames until a condition holds, and then checks player and widgets. Time moves by
 * driven frames, so positions can be compared closely. Tests marked FfmpegFact use the ffmpeg
 * tool; the plain facts and theories cover function ownership, copying, time labels and source
 * checking.
 */
using Brenmark.Lua;
using Korvane.Media.Video;
using Korvane.ScriptApi;
using Korvane.Tests.Support;

namespace Korvane.Tests.Media.Video;

public sealed class VcrTests : IDisposable
{
    private readonly TestVideo _videos = new();
    private readonly VideoRig _rig = new();

    /// <summary>
    /// The rig goes first because destroying the player ends its ffmpeg runs, which read from the
    /// folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _videos.Dispose();
    }

    [FfmpegFact]
    public void Playback_moves_the_slider_and_labels_without_seeking_and_shows_pictures()
    {
        var path = _videos.Make("three.mp4", 3);
        _rig.Vcr.OnOpenVideoFile(path, null);
        // The buttons switch within the open call itself: no frame has run yet and the player may
        // still be opening.
        Assert.True(_rig.PauseButton.ActiveSelf);
        Assert.False(_rig.PlayButton.ActiveSelf);
        _rig.Until(() => _rig.Player.IsPlaying());
        Assert.Equal(3000, _rig.Player.GetDurationMs(), 50.0);

        // Fifteen frames of 1/30 s make the 500 ms expected below. The slider then stands at 500 /
        // 3000, about 0.167, and the label still shows zero because it drops the half second.
        _rig.Frames(15);
        var t = _rig.Player.GetCurrentTimeMs();
        Assert.Equal(500, t, 1.0);
        Assert.Equal(0, _rig.Player.SeekCount); // the slider's own change notifications did not seek
        Assert.Equal((float)(t / _rig.Player.GetDurationMs()), _rig.Slider.Value, 3);
        Assert.Equal("00:00:00", _rig.Now.Content);
        Assert.Equal("00:00:03", _rig.Max.Content);

        // the decoded test pattern reaches the texture the display shows
        _rig.Until(() => _rig.Player.CurrentTexture?.Pixels.Any(b => b is > 0 and < 255) == true);
        // The display must hold the very same texture object as the player, not an equal one, so
        // newly decoded pictures show without another assignment.
        Assert.Same(_rig.Player.CurrentTexture, _rig.Display.MainTexture);
        Assert.Equal((32, 24), (_rig.Player.CurrentTexture!.Width, _rig.Player.CurrentTexture.Height));
        Assert.Contains(MediaPlayerEventType.FirstFrameReady, _rig.Events);
    }

    [FfmpegFact]
    public void A_video_is_also_played_from_a_web_address()
    {
        var bytes = File.ReadAllBytes(_videos.Make("web.mp4", 1));
        // Only the exact clip path is answered with the bytes; another path fails, so a wrongly
        // built request would keep playback from starting.
        using var server = new Support.LoopbackHttpServer((_, path) =>
            path == "/clips/web.mp4" ? Support.LoopbackHttpServer.Ok(bytes) : Support.LoopbackHttpServer.Fail());
        _rig.OpenAndPlay(server.Url("clips/web.mp4"));
        Assert.Equal(1000, _rig.Player.GetDurationMs(), 50.0);
        _rig.Until(() => _rig.Player.CurrentTexture?.Pixels.Any(b => b is > 0 and < 255) == true);
        _rig.Until(() => _rig.Vcr.IsEnd);
    }

    [FfmpegFact]
    public void Pictures_keep_their_orientation_in_the_texture()
    {
        _rig.OpenAndPlay(_videos.MakeRedOverBlue("halves.mp4", 2));
        // The limits are loose because the clip is encoded with a lossy codec, so pure red and
        // blue do not come back exactly.
        static bool Red(Brenmark.Mathematics.Color32 c) => c.r > 200 && c.b < 60;
        static bool Blue(Brenmark.Mathematics.Color32 c) => c.b > 200 && c.r < 60;
        _rig.Until(() => _rig.Player.CurrentTexture is { } t && Red(t.GetPixel32(16, 20)));
        var texture = _rig.Player.CurrentTexture!;
        // Texture row 0 is the bottom. The blue box covers picture rows 12 to 23 counted from the
        // top, which are texture rows 11 to 0, so row 3 is blue and row 20 is red.
        Assert.True(Blue(texture.GetPixel32(16, 3)), "the picture's bottom half is the texture's bottom (first) rows");
    }

    [FfmpegFact]
    public void A_users_slider_change_seeks_and_pressing_the_slider_pauses_until_release()
    {
        _rig.OpenAndPlay(_videos.Make("three.mp4", 3));

        // Setting the value raises the slider's change event, which the rig passes to the controls
        // as a user's drag would. Half of 3000 ms is 1500 ms, and the label cuts 1.5 s down to one
        // second. A seek count of exactly 1 also shows that the frames run while opening caused
        // none.
        _rig.Slider.Value = 0.5f;
        Assert.Equal(1, _rig.Player.SeekCount);
        Assert.Equal(1500, _rig.Player.GetCurrentTimeMs(), 20.0);
        Assert.Equal("00:00:01", _rig.Now.Content);

        _rig.Vcr.OnVideoSliderDown();
        Assert.False(_rig.Player.IsPlaying());
        _rig.Vcr.OnVideoSliderUp();
        Assert.True(_rig.Player.IsPlaying());

        // pressed and released on a paused video: it stays paused
        _rig.Vcr.OnPauseButton();
        Assert.True(_rig.PlayButton.ActiveSelf);
        Assert.False(_rig.PauseButton.ActiveSelf);
        // The release must restore the state from before the press and not simply start playback.
        // The three frames afterwards would move the time past 1500 ms if the player had resumed.
        _rig.Vcr.OnVideoSliderDown();
        _rig.Vcr.OnVideoSliderUp();
        _rig.Frames(3);
        Assert.False(_rig.Player.IsPlaying());
        Assert.Equal(1500, _rig.Player.GetCurrentTimeMs(), 20.0);

        _rig.Vcr.OnRewindButton();
        Assert.Equal(0, _rig.Player.GetCurrentTimeMs());
    }

    [FfmpegFact]
    public void The_finished_event_shows_the_play_button_and_play_starts_again_from_the_beginning()
    {
        _rig.OpenAndPlay(_videos.Make("one.mp4", 1));
        _rig.Until(() => _rig.Vcr.IsEnd);
        // The count guards against the end being reported again on later frames, which would run
        // the scripts' end handling twice.
        Assert.Equal(1, _rig.Events.Count(e => e == MediaPlayerEventType.FinishedPlaying));
        Assert.True(_rig.PlayButton.ActiveSelf);
        Assert.False(_rig.PauseButton.ActiveSelf);
        Assert.False(_rig.Player.IsPlaying());

        // Play after the end has to clear IsEnd and go back to the start; resuming at the old
        // position would leave the time near 1000 ms, not below 100.
        _rig.Vcr.OnPlayButton();
        Assert.False(_rig.Vcr.IsEnd);
        Assert.True(_rig.Player.IsPlaying());
        Assert.True(_rig.Player.GetCurrentTimeMs() < 100);
    }

    [FfmpegFact]
    public void Eighty_three_and_a_half_seconds_show_as_one_minute_twenty_three()
    {
        // One frame per second at 16x16 keeps a 100-second clip cheap to make, and the round
        // length makes the slider sum easy: 0.835 * 100 s = 83.5 s, shown as 83 whole seconds, or
        // 1:23.
        _rig.OpenAndPlay(_videos.Make("long.mp4", 100, rate: 1, size: "16x16"));
        _rig.Vcr.OnPauseButton();
        _rig.Slider.Value = 0.835f;
        Assert.Equal("00:01:23", _rig.Now.Content);
        Assert.Equal(83500, _rig.Player.GetCurrentTimeMs(), 1.0);

        _rig.Vcr.OnPlayButton();
        // One frame of playback adds about 33 ms, giving roughly 83.53 s, so the label must not
        // change. The full 100 s read as 1:40.
        _rig.Frames(1);
        Assert.Equal("00:01:23", _rig.Now.Content);
        Assert.Equal("00:01:40", _rig.Max.Content);
    }

    [FfmpegFact]
    public void A_video_with_sound_plays_it_through_an_audio_source_on_the_player()
    {
        _rig.OpenAndPlay(_videos.Make("sound.mp4", 2, withSound: true));
        Assert.True(_rig.Player.HasAudio());
        // The source is looked up on the root, the object that also carries the player, so pausing
        // through the controls can be checked on the sound itself.
        var audio = _rig.Root.GetComponent<Brenmark.Audio.AudioSource>();
        Assert.NotNull(audio);
        Assert.Equal(2, audio.Clip!.Length, 1);
        Assert.True(audio.IsPlaying);
        _rig.Vcr.OnPauseButton();
        Assert.False(audio.IsPlaying);
    }

    [FfmpegFact]
    public void What_cannot_be_opened_reports_a_load_error_and_leaves_the_buttons_as_after_an_open()
    {
        // A relative path is refused during the call, so the error event is already there without
        // running a frame.
        _rig.Vcr.OnOpenVideoFile("relative/clip.mp4", null);
        Assert.Equal([MediaPlayerEventType.Error], _rig.Events);
        Assert.True(_rig.LogLines.Contains("MediaPlayer: not an absolute path or URL: relative/clip.mp4"));
        Assert.True(_rig.PauseButton.ActiveSelf);

        _rig.Events.Clear();
        // This path is absolute and passes the first check, so the failure comes only while
        // opening and needs frames to arrive. The list was cleared to make sure the single error
        // belongs to this attempt.
        _rig.Vcr.OnOpenVideoFile(Path.Combine(_videos.Folder, "missing.mp4"), null);
        _rig.Until(() => _rig.Events.Count > 0);
        Assert.Equal([MediaPlayerEventType.Error], _rig.Events);
        Assert.Equal(0, _rig.Player.GetDurationMs());
        _rig.Frames(2);
        Assert.False(_rig.Player.IsPlaying());
    }

    [FfmpegFact]
    public void Closing_or_destroying_the_player_ends_its_ffmpeg_runs()
    {
        _rig.OpenAndPlay(_videos.Make("long.mp4", 100, rate: 1, size: "16x16"));
        Assert.True(ChildPrograms.Running(_videos.Folder) >= 1, "the decoder runs while playing");
        _rig.Player.CloseMedia();
        // No frame runs between closing and counting, so CloseMedia has to end the decoder before
        // it returns. Destroying the player below is held to the same rule.
        Assert.Equal(0, ChildPrograms.Running(_videos.Folder));

        _rig.Player.OpenMedia(_videos.Make("again.mp4", 100, rate: 1, size: "16x16"));
        _rig.Until(() => _rig.Player.IsPlaying());
        Brenmark.Scenes.EngineObject.DestroyImmediate(_rig.Player);
        Assert.Equal(0, ChildPrograms.Running(_videos.Folder));
    }

    [FfmpegFact]
    public void Scripts_subscribe_the_controls_to_the_players_events()
    {
        using var lua = new LuaState();
        HostBindings.Bind(lua);
        lua.SetValue("vcr", _rig.Vcr);
        // The script's listener joins the one the rig has added, so EventFun runs twice for an
        // event here and has to tolerate that.
        lua.DoString("""
            seen = {}
            vcr.PlayingPlayer.Events:AddListener(function(mp, et, ec)
              seen[#seen + 1] = et
              vcr:EventFun(mp, et, ec)
            end)
            """);
        lua.DoString($"vcr:OnOpenVideoFile('{_videos.Make("one.mp4", 1)}', function() end)");
        _rig.Until(() => _rig.Vcr.IsEnd);
        // Enum values reach Lua as plain numbers and come back as doubles, hence the double cast
        // before comparing.
        Assert.Equal((double)(int)MediaPlayerEventType.FinishedPlaying, lua.DoString("return seen[#seen]")[0]);
        Assert.Equal((double)(int)MediaPlayerEventType.FinishedPlaying, lua.DoString("return MediaPlayerEventType.FinishedPlaying")[0]);
    }

    [Fact]
    public void Without_a_player_the_controls_do_nothing_and_the_kept_function_is_released_when_replaced_or_destroyed()
    {
        // With no player, the handlers must return before touching a widget. Opening still stores
        // the script function, which lets the second half test its ownership without ffmpeg.
        _rig.Vcr._mediaPlayer = null;
        _rig.Vcr.OnPlayButton();
        _rig.Vcr.OnVideoSliderDown();
        _rig.Slider.Value = 0.7f;
        Assert.True(_rig.PlayButton.ActiveSelf); // untouched
        Assert.Equal("", _rig.Now.Content);

        using var lua = new LuaState();
        lua.DoString("function a() end function b() end");
        var first = lua.GetFunction("a")!;
        var second = lua.GetFunction("b")!;
        _rig.Vcr.OnOpenVideoFile("/nowhere.mp4", first);
        _rig.Vcr.OnOpenVideoFile("/nowhere.mp4", second);
        // The controls own the function they are given: a second open releases the first one, and
        // destroying the controls releases the last.
        Assert.True(first.IsReleased);
        Assert.Same(second, _rig.Vcr.onCallLua);
        Brenmark.Scenes.EngineObject.DestroyImmediate(_rig.Vcr);
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void A_copy_of_the_panel_controls_its_own_player_and_keeps_no_script_function()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end");
        _rig.Vcr.OnOpenVideoFile("/nowhere.mp4", lua.GetFunction("f"));
        var copy = Brenmark.Scenes.EngineObject.Instantiate(_rig.Root);
        var vcr = copy.GetComponent<VCR>()!;
        // Instantiating must redirect references within the panel to the copied components;
        // otherwise the copy's buttons would steer the first panel's player.
        Assert.Same(copy.GetComponent<MediaPlayer>(), vcr._mediaPlayer);
        Assert.Same(copy.GetComponentInChildren<MediaDisplay>(), vcr._mediaDisplay);
        Assert.Same(vcr._mediaPlayer, vcr._mediaDisplay!.Player);
        Assert.NotSame(_rig.Vcr.playbtn, vcr.playbtn);
        // If the copy shared the function, destroying the copy would release it while the first
        // panel still needs it, which the last assertion checks.
        Assert.Null(vcr.onCallLua);
        Brenmark.Scenes.EngineObject.DestroyImmediate(copy);
        Assert.False(_rig.Vcr.onCallLua!.IsReleased);
    }

    /// <summary>
    /// Days appear only from 86400 seconds on. For example, 90061 = 86400 + 3600 + 60 + 1 gives one
    /// day, one hour, one minute and one second.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(83, "00:01:23")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1.00:00:00")]
    [InlineData(90061, "1.01:01:01")]
    public void Times_show_as_hours_minutes_seconds_with_days_in_front(long seconds, string shown) =>
        Assert.Equal(shown, PlaybackTime.Format(seconds));

    /// <summary>
    /// Null means refused. Local paths get a file: prefix so that ffmpeg cannot read them as an
    /// option or another protocol; relative names, option-like text and ffmpeg's own concat and
    /// subfile forms are turned away.
    /// </summary>
    [Theory]
    [InlineData("/videos/a.mp4", "file:/videos/a.mp4")]
    [InlineData("file:///videos/a.mp4", "file:/videos/a.mp4")]
    [InlineData("http://example.test/a.mp4", "http://example.test/a.mp4")]
    [InlineData("https://example.test/a b.mp4", "https://example.test/a%20b.mp4")]
    [InlineData("a.mp4", null)]
    [InlineData("-i", null)]
    [InlineData("concat:/a.mp4|/b.mp4", null)]
    [InlineData("subfile,,start,0,end,9,,:/a.mp4", null)]
    [InlineData("ftp://example.test/a.mp4", null)]
    [InlineData("", null)]
    public void Only_absolute_paths_and_web_or_file_urls_reach_ffmpeg_and_paths_always_as_files(string given, string? input) =>
        Assert.Equal(input, MediaSource.ToInput(given));
}
