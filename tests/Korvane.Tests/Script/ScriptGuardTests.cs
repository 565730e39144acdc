/*
 * Checks that ScriptGuard lets host code call script functions without exceptions: a failing call
 * ends as a null result and one error line carrying the caller's prefix. xUnit builds the class
 * anew for each test, so both tests start with a fresh ScriptHost and Lua state. They define
 * globals with DoString, clear the captured log and then compare what the guarded calls add, so
 * the clearing has to stay between the setup and the calls.
 */
using Brenmark.Logging;
using Brenmark.Lua;
using Korvane.Script;

namespace Korvane.Tests.Script;

public sealed class ScriptGuardTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A lazy query: each read goes through the captured lines again, so it also shows lines logged
    /// after an earlier read.
    /// </summary>
    private IEnumerable<string> Errors => _host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void A_failing_or_released_function_ends_in_one_line_and_the_runtime_carries_on()
    {
        _host.State.DoString("""
            calls = 0
            function ok(a, b) calls = calls + 1 return a + b end
            function bad() error('no luck', 0) end
            """);
        using var ok = (ScriptFunction)_host.State.GetValue("ok")!;
        using var bad = (ScriptFunction)_host.State.GetValue("bad")!;
        // A second handle to the same Lua function. Disposing it leaves the first handle usable,
        // as the later call through ok shows.
        var released = (ScriptFunction)_host.State.GetValue("ok")!;
        released.Dispose();
        _host.LogLines.Clear();

        Assert.Null(ScriptGuard.Call(null, "unset: "));
        Assert.Null(ScriptGuard.Call(bad, "bad handler: "));
        Assert.Null(ScriptGuard.Call(released, "released handler: "));
        Assert.Equal([5.0], ScriptGuard.Call(ok, "ok handler: ", 2, 3)!);

        var errors = Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("bad handler: ", errors[0], StringComparison.Ordinal);
        Assert.Contains("no luck", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("released handler: ", errors[1], StringComparison.Ordinal);
        // The count is 1 because the released handle never reached the function body; the call
        // with 2 and 3 is the one run.
        Assert.Equal(1.0, _host.Eval("calls"));
    }

    [Fact]
    public void Named_calls_go_to_the_hosts_script_module_and_give_none_without_a_host()
    {
        _host.State.DoString("Sound = { click = function() return 'played' end, broken = function() error('muted', 0) end }");
        _host.LogLines.Clear();

        Assert.Equal(["played"], ScriptGuard.CallNamed("Sound", "click", "sound: ")!);
        Assert.Null(ScriptGuard.CallNamed("Sound", "broken", "sound: "));
        Assert.StartsWith("sound: muted", Assert.Single(Errors), StringComparison.Ordinal);

        // another thread has no engine, so no host and no script host: nothing runs and nothing is logged
        object?[]? elsewhere = [];
        var thread = new Thread(() => elsewhere = ScriptGuard.CallNamed("Sound", "click", "sound: "));
        thread.Start();
        thread.Join();
        Assert.Null(elsewhere);
        Assert.Single(Errors);
    }
}
