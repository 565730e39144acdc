/*
 * Runs Lua code against ByteBuffer and NetworkManager as registered with the binding, and compares
 * the results with what the C# side builds or expects. Each test gets its own Lua state, and the
 * managers are plain objects with no engine or connection.
 */
using Brenmark.Logging;
using Brenmark.Lua;
using Korvane.Network;
using Korvane.Wire;

namespace Korvane.Tests.Network;

/// <summary>The network classes as the scripts use them through the binding.</summary>
public sealed class ScriptUseTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ScriptUseTests()
    {
        _lua.Classes.Register<ByteBuffer>("Vasquill");
        _lua.Classes.Register<NetworkManager>("Vasquill");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The 28 bytes are 2 for the short, 4 for the int, 6 for the UTF-8 text, 2 for the buffer, 8
    /// for the double and 6 for the two length prefixes together. Shorts are read unsigned, so -1
    /// returns as 65535. Reading past the end raises a script error.
    /// </summary>
    [Fact]
    public void Scripts_build_and_take_apart_buffers()
    {
        var r = _lua.DoString("""
            local w = Vasquill.ByteBuffer.New()
            w:WriteShort(-1) w:WriteInt(7) w:WriteString("围棋") w:WriteBuffer("\1\2") w:WriteDouble(2.5)
            local r = Vasquill.ByteBuffer.New(w:ToBytes())
            return r:ReadShort(), r:ReadInt(), r:ReadString(), r:ReadBuffer(), r:ReadDouble(), r:bytesAvailable(), #w:ToBytes()
            """);
        Assert.Equal([65535.0, 7.0, "围棋", "\u0001\u0002", 2.5, 0.0, 28.0], r);
        Assert.ThrowsAny<ScriptException>(() => _lua.DoString("Vasquill.ByteBuffer.New():ReadInt()"));
    }

    /// <summary>
    /// Offset 18 skips the header and the four-letter name. The parentheses in hex drop gsub's
    /// second result, the match count, which would otherwise be returned too.
    /// </summary>
    [Fact]
    public void Scripts_build_frames_and_decode_value_runs_through_the_manager()
    {
        using var use = (ScriptFunction)_lua.DoString("""
            local function hex(s) return (s:gsub('.', function(ch) return string.format('%02X', ch:byte()) end)) end
            return function(nm)
              local frame = nm:CreateCmd(true, 'Move', 3.7, { 1, 'x' })
              local values = nm:OnArgs(frame, 18, #frame)
              return hex(frame), values
            end
            """)[0]!;
        var r = use.Call(new NetworkManager());
        Assert.Equal(Convert.ToHexString(Cmd.CreateCmd(true, "Move", 3, new List<object> { 1, "x" })), r[0]);
        var values = Assert.IsType<List<object?>>(r[1]);
        Assert.Equal(3, values[0]);
        Assert.Equal([1, "x"], Assert.IsType<List<object?>>(values[1]));
    }

    /// <summary>
    /// Both calls carry a boolean, at position 1 and then 2, but share the name Say, so only the
    /// first is logged.
    /// </summary>
    [Fact]
    public void A_script_value_without_a_wire_form_is_left_out_uncounted_and_logged_once_per_call()
    {
        var log = new CaptureLogSink();
        using var scope = Log.Capture(log);
        using var send = (ScriptFunction)_lua.DoString("""
            local function hex(s) return (s:gsub('.', function(ch) return string.format('%02X', ch:byte()) end)) end
            return function(nm) return hex(nm:CreateCmd(false, 'Say', true, 'hi')), hex(nm:CreateCmd(false, 'Say', 'again', false)) end
            """)[0]!;
        var r = send.Call(new NetworkManager());
        // each frame announces the one value it carries, as the server checks
        Assert.Equal(Convert.ToHexString(Cmd.CreateCmd(false, "Say", "hi")), r[0]);
        Assert.Equal(Convert.ToHexString(Cmd.CreateCmd(false, "Say", "again")), r[1]);
        Assert.Equal(["network call Say: value 1 (Boolean) has no wire form and is left out"], log.Messages);
    }
}
