/*
 * Checks the table from raylib's keys to the engine's key codes: single keys through ToKeyCode,
 * the super keys through For, and the whole of Keys for repeated codes.
 */
using Brenmark.Inputs;
using Brenmark.Raylib.Platform;
using K = Raylib_cs.KeyboardKey;

namespace Korvane.Window.Tests;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(K.Enter, KeyCode.Return)]
    [InlineData(K.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(K.A, KeyCode.A)]
    [InlineData(K.Z, KeyCode.Z)]
    [InlineData(K.Zero, KeyCode.Alpha0)]
    [InlineData(K.Kp9, KeyCode.Keypad9)]
    [InlineData(K.F12, KeyCode.F12)]
    [InlineData(K.Escape, KeyCode.Escape)]
    [InlineData(K.Backspace, KeyCode.Backspace)]
    [InlineData(K.Left, KeyCode.LeftArrow)]
    [InlineData(K.RightControl, KeyCode.RightControl)]
    public void Physical_keys_become_engine_key_codes(K key, KeyCode code) => Assert.Equal(code, RaylibKeyMap.ToKeyCode(key));

    /// <summary>
    /// For takes the platform as an argument, so both variants are checked on whichever system runs
    /// the tests.
    /// </summary>
    [Theory]
    [InlineData(false, K.LeftSuper, KeyCode.LeftWindows)]
    [InlineData(false, K.RightSuper, KeyCode.RightWindows)]
    [InlineData(true, K.LeftSuper, KeyCode.LeftCommand)]
    [InlineData(true, K.RightSuper, KeyCode.RightCommand)]
    public void Super_keys_are_command_on_a_mac(bool mac, K key, KeyCode code) =>
        Assert.Contains((key, code), RaylibKeyMap.For(mac));

    [Fact]
    public void No_two_keys_share_a_code()
    {
        var codes = RaylibKeyMap.Keys.Select(k => k.Code).ToList();
        // Two keys with one code would make the distinct count smaller than the full count.
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.DoesNotContain(KeyCode.None, codes);
    }
}
