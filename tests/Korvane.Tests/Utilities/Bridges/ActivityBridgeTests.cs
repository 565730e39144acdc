/*
 * Calls the members of Util that forward to an Android activity, from Lua and once from C#, and
 * checks what arrives there. The first test leaves the activity unset and expects script errors;
 * the others assign a RecordingActivity to the static Util.Activity before running their script,
 * then read its recorded calls. ScriptHost supplies the Lua state in which Vasquill.Util is
 * visible.
 */
using Brenmark.Platform;
using Korvane.Tests.Script;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Utilities.Bridges;

public sealed class ActivityBridgeTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Each entry pairs the activity method's name with a call. That name can differ from the Util
    /// member: WxPay reports onPayIniterface. pcall catches each error so that one failure does not
    /// hide the rest, and the script returns a list of the members that went wrong.
    /// </summary>
    [Fact]
    public void On_a_desktop_every_activity_member_raises_a_clear_error_in_the_calling_script()
    {
        var results = _host.State.DoString("""
            local U = Vasquill.Util
            local calls = {
              { 'getToken', function() return U.getToken() end },
              { 'ConfirmPrivacy', function() return U.ConfirmPrivacy() end },
              { 'onPayIniterface', function() U.WxPay('a', 'p', 'pp', 'n', 't', 'pk', 's') end },
              { 'ShareTextAndUrlImage', function() U.ShareTextAndUrlImage('i', 'http://x/y.png') end },
              { 'ShareTextAndImage', function() U.ShareTextAndImage('i', 'y.png') end },
              { 'ShareUrl', function() U.ShareUrl('u', 't', 'd', 'th') end },
            }
            local failed = {}
            for _, c in ipairs(calls) do
              local ok, err = pcall(c[2])
              if ok or not tostring(err):find('No Android activity on this machine: "' .. c[1] .. '"', 1, true) then
                failed[#failed + 1] = c[1] .. ': ' .. tostring(err)
              end
            end
            return table.concat(failed, '\n')
            """);
        Assert.Equal("", results[0]);
    }

    [Fact]
    public void Members_call_the_named_activity_method_with_their_arguments_in_order()
    {
        var activity = new RecordingActivity();
        // Has to be set before the script runs, as the members would otherwise raise the desktop
        // error.
        Util.Activity = activity;
        var results = _host.State.DoString("""
            local U = Vasquill.Util
            local token, privacy = U.getToken(), U.ConfirmPrivacy()
            U.WxPay('app', 'partner', 'prepay', 'nonce', '1700000000', 'Sign=Pay', 'SIG')
            U.ShareTextAndUrlImage('look', 'http://img/x.png')
            U.ShareTextAndImage('look', 'shot.png')
            U.ShareUrl('http://u', 'title', 'desc', 'thumb')
            return token, privacy
            """);
        // Called from C# to reach the overload that takes image bytes. It goes to the same
        // activity method as the file name version, with a byte array as second argument.
        Util.ShareTextAndImage("raw", [0x89, (byte)'P', 0, 0xFF]);

        // The recording activity answers with the method name followed by ok, which shows that
        // return values travel back through Util into Lua.
        Assert.Equal(new object?[] { "getToken ok", "ConfirmPrivacy ok" }, results);
        Assert.Equal(
            [
                "getToken()", "ConfirmPrivacy()",
                "onPayIniterface(app, partner, prepay, nonce, 1700000000, Sign=Pay, SIG)",
                "ShareTextAndUrlImage(look, http://img/x.png)",
                "ShareTextAndImage(look, shot.png)",
                "ShareUrl(http://u, title, desc, thumb)",
                "ShareTextAndImage(raw, bytes 89-50-00-FF)",
            ],
            activity.Calls.Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(Text)) + ")"));
    }

    /// <summary>
    /// A byte array's ToString gives just its type name, so bytes are written as hex; 'P' is 0x50,
    /// which gives 89-50-00-FF.
    /// </summary>
    private static string Text(object arg) => arg is byte[] bytes ? "bytes " + BitConverter.ToString(bytes) : arg.ToString()!;

    [Fact]
    public void The_other_members_answer_without_the_activity()
    {
        Util.Activity = new RecordingActivity();
        // Pay and Tofun must run without an error and without reaching the activity. GetResolution
        // returns a C# list, so the script indexes it from 0 and not from 1 as in a Lua table.
        var results = _host.State.DoString("""
            local U = Vasquill.Util
            U.Pay('t', 'm') U.Tofun('x', 'y')
            local r = U.GetResolution()
            return U.GetIpv6('10.0.0.1', '8080'), U.GetIpv6('go.example', ''), r.Count, r[0], r[1]
            """);
        // GetIpv6 returns the host with &&ipv4 appended and leaves the port out, whether it is
        // given or empty. Count and the screen sizes come back as doubles because they passed
        // through Lua.
        Assert.Equal(new object?[] { "10.0.0.1&&ipv4", "go.example&&ipv4", 2.0, (double)Screen.Width, (double)Screen.Height }, results);
        Assert.Empty(((RecordingActivity)Util.Activity).Calls);
    }
}
