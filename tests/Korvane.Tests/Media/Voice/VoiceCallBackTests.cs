/*
 * Checks the relay that turns text messages from the voice service into script calls, and the
 * calls made to the voice service itself. A Lua function named record stores what it receives, and
 * Calls turns that store into one string for comparison. The host supplies the engine, the
 * captured log and the frames; the service is swapped through VoiceChat.Service.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Media.Voice;
using Korvane.Tests.Support;

namespace Korvane.Tests.Media.Voice;

public sealed class VoiceCallBackTests : IDisposable
{
    private readonly HostEngine _host = new();
    private readonly LuaState _lua = new();
    private CaptureLogSink _log => _host.LogLines;
    private readonly VoiceCallBack _relay;

    public VoiceCallBackTests()
    {
        _relay = _host.Add<VoiceCallBack>();
        // Storing select('#') beside the values keeps the true argument count, since the length of
        // a Lua table is unreliable when it holds nils.
        _lua.DoString("calls = {} function record(...) calls[#calls + 1] = { n = select('#', ...), ... } end");
    }

    /// <summary>
    /// The Lua state outlives the host, because the relay may still hold one of its functions when
    /// the host goes.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Joins arguments with spaces and calls with semicolons, so two calls read "caller 1 0;caller
    /// 2 0" and an empty string means that nothing was called.
    /// </summary>
    private string Calls() => (string)_lua.DoString("""
        local out = {}
        for _, c in ipairs(calls) do
          local parts = {}
          for i = 1, c.n do parts[i] = tostring(c[i]) end
          out[#out + 1] = table.concat(parts, ' ')
        end
        return table.concat(out, ';')
        """)[0]!;

    /// <summary>
    /// A message needs at least two comma-separated fields, and the first two must be whole
    /// numbers. Later fields are not passed on, and negative codes are accepted.
    /// </summary>
    [Theory]
    [InlineData("1,0,room1,x", "caller 1 0", false)]
    [InlineData("7,-3", "caller 7 -3", false)]
    [InlineData("12,5,room2", "caller 12 5", false)]
    [InlineData("1", "", true)]
    [InlineData("", "", true)]
    [InlineData("x,0,room1,p", "", true)]
    [InlineData("1,zero,room1,p", "", true)]
    [InlineData("1.5,0", "", true)]
    public void Each_event_message_calls_the_script_with_its_two_codes_or_is_dropped_with_an_error(string message, string calls, bool dropped)
    {
        _relay.onSetCallBack("caller", _lua.GetFunction("record"));
        _relay.OnEvent(message);
        Assert.Equal(calls, Calls());
        Assert.Equal(dropped, _log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("VoiceCallBack OnEvent", StringComparison.Ordinal)));

        _relay.OnEvent("2,0,room1,x"); // still usable after a bad message
        Assert.EndsWith("caller 2 0", Calls());
    }

    [Fact]
    public void Without_a_callback_a_good_message_does_nothing_and_a_bad_one_is_still_an_error()
    {
        _relay.OnEvent("1,0,room1,x");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        _relay.OnEvent("nonsense");
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_replaced_callback_is_released_and_the_last_one_goes_with_the_component()
    {
        _lua.DoString("function other() end");
        var first = _lua.GetFunction("record")!;
        var second = _lua.GetFunction("other")!;
        // The relay owns its function, so setting another one must release the first at once,
        // while the new one stays usable until the component is destroyed.
        _relay.onSetCallBack(1, first);
        _relay.onSetCallBack(2, second);
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        EngineObject.DestroyImmediate(_relay);
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void Quitting_uninitialises_the_voice_service_once()
    {
        var service = new RecordingVoice();
        VoiceChat.Service = service;
        _host.Engine.Quit();
        // The second frame would reveal a repeated call. Comparing the whole list also shows that
        // quitting does not mute, leave or shut down first.
        _host.Frame();
        _host.Frame();
        Assert.Equal(["uninit"], service.Calls);
    }

    [Fact]
    public void The_desktop_service_is_harmless_and_says_once_that_there_is_none()
    {
        var desktop = new DesktopVoiceService();
        VoiceChat.Service = desktop;
        VoiceChat.Shutdown(Host.Current);
        VoiceChat.Uninitialize(Host.Current);
        Assert.Equal(1, _log.Count(DesktopVoiceService.NoServiceText));
    }

    private sealed class RecordingVoice : IVoiceService
    {
        public List<string> Calls { get; } = [];
        public void MuteMicrophone() => Calls.Add("mute");
        public void LeaveAllChannels() => Calls.Add("leave");
        public void Shutdown() => Calls.Add("shutdown");
        public void Uninitialize() => Calls.Add("uninit");
    }
}
