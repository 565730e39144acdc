/*
 * Checks which Lua modules a new state offers: the installed ones must give right results when
 * scripts require them, and an absent one must leave a single log line instead of failing the
 * state.
 */
using Brenmark.Logging;

namespace Brenmark.Lua.Tests;

public sealed class ModuleTests
{
    [Fact]
    public void Installed_extension_modules_work_from_scripts()
    {
        using var state = new LuaState();
        var result = state.DoString("""
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local lpeg, bit, socket = require 'lpeg', require 'bit', require 'socket.core'
            local decoded = cjson.decode('{"a":[1,2,3],"b":"x"}')
            local bad, err = safe.decode('{oops')
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local t = socket.gettime()
            return cjson.encode({ n = decoded.a[3] }), bad == nil and err ~= nil,
                   digits:match('2024abc'), bit.band(0xF0F0, 0x0FF0), bit.bxor(5, 3),
                   type(t) == 'number' and t > 1e9
            """);
        // Script numbers arrive as doubles: 0xF0F0 and 0x0FF0 share only 0x00F0 (240), and 5 xor 3
        // is 6. The digit pattern stops at the first letter, giving 2024.
        Assert.Equal(new object?[] { "{\"n\":3}", true, "2024", (double)0x00F0, 6.0, true }, result);
    }

    [Fact]
    public void Missing_modules_are_skipped_with_one_line_each()
    {
        var sink = new CaptureLogSink();
        var logScope = Log.Capture(sink);
        try
        {
            using var state = new LuaState();
            // Only modules absent from package.loaded are checked, so the test also passes where
            // some of them are installed.
            foreach (var missing in new[] { "pb", "sproto.core", "protobuf.c" })
                if (state.DoString($"return package.loaded['{missing}'] == nil")[0] is true)
                    Assert.Equal(1, sink.Count($"Lua module {missing} is not installed"));
            Assert.Equal(0, sink.Count("Lua module cjson "));
        }
        finally
        {
            logScope.Dispose();
        }
    }
}
