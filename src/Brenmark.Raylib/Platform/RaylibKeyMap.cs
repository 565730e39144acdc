/*
 * Builds a table pairing raylib keys with engine key codes and looks codes up in it. For assembles
 * the table from written-out pairs plus loops over the runs of digits, letters and function keys.
 * Keys holds the result for the running system, made once at static initialisation, and ToKeyCode
 * searches it, so a pair added in For reaches both.
 */
using K = Raylib_cs.KeyboardKey;

using Brenmark.Inputs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// raylib's physical keys in the engine's key codes. Return and keypad Enter stay distinct; the Super keys
/// are Command on a Mac and the Windows keys elsewhere.
/// </summary>
internal static class RaylibKeyMap
{
    public static readonly (K Key, KeyCode Code)[] Keys = For(mac: OperatingSystem.IsMacOS());

    /// <summary>
    /// Only the two Super pairs depend on the argument, so either layout can be built on any
    /// system; each call makes a new array.
    /// </summary>
    internal static (K Key, KeyCode Code)[] For(bool mac)
    {
        var map = new List<(K, KeyCode)>
        {
            (K.Space, KeyCode.Space), (K.Apostrophe, KeyCode.Quote), (K.Comma, KeyCode.Comma),
            (K.Minus, KeyCode.Minus), (K.Period, KeyCode.Period), (K.Slash, KeyCode.Slash),
            (K.Semicolon, KeyCode.Semicolon), (K.Equal, KeyCode.Equals),
            (K.LeftBracket, KeyCode.LeftBracket), (K.Backslash, KeyCode.Backslash),
            (K.RightBracket, KeyCode.RightBracket), (K.Grave, KeyCode.BackQuote),
            (K.Escape, KeyCode.Escape), (K.Enter, KeyCode.Return), (K.Tab, KeyCode.Tab),
            (K.Backspace, KeyCode.Backspace), (K.Insert, KeyCode.Insert), (K.Delete, KeyCode.Delete),
            (K.Right, KeyCode.RightArrow), (K.Left, KeyCode.LeftArrow), (K.Down, KeyCode.DownArrow),
            (K.Up, KeyCode.UpArrow), (K.PageUp, KeyCode.PageUp), (K.PageDown, KeyCode.PageDown),
            (K.Home, KeyCode.Home), (K.End, KeyCode.End), (K.CapsLock, KeyCode.CapsLock),
            (K.ScrollLock, KeyCode.ScrollLock), (K.NumLock, KeyCode.Numlock),
            (K.PrintScreen, KeyCode.Print), (K.Pause, KeyCode.Pause),
            (K.KpDecimal, KeyCode.KeypadPeriod), (K.KpDivide, KeyCode.KeypadDivide),
            (K.KpMultiply, KeyCode.KeypadMultiply), (K.KpSubtract, KeyCode.KeypadMinus),
            (K.KpAdd, KeyCode.KeypadPlus), (K.KpEnter, KeyCode.KeypadEnter), (K.KpEqual, KeyCode.KeypadEquals),
            (K.LeftShift, KeyCode.LeftShift), (K.LeftControl, KeyCode.LeftControl), (K.LeftAlt, KeyCode.LeftAlt),
            (K.LeftSuper, mac ? KeyCode.LeftCommand : KeyCode.LeftWindows), (K.RightShift, KeyCode.RightShift),
            (K.RightControl, KeyCode.RightControl), (K.RightAlt, KeyCode.RightAlt),
            (K.RightSuper, mac ? KeyCode.RightCommand : KeyCode.RightWindows), (K.KeyboardMenu, KeyCode.Menu),
        };
        // Adding i steps through an enum's numbers, so these loops need both enums to number each
        // run consecutively: i = 3 pairs K.Three with Alpha0 + 3.
        for (var i = 0; i < 10; i++)
        {
            map.Add((K.Zero + i, KeyCode.Alpha0 + i));
            map.Add((K.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 26; i++) map.Add((K.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) map.Add((K.F1 + i, KeyCode.F1 + i));
        return [.. map];
    }

    public static KeyCode ToKeyCode(K key)
    {
        // The scan stops at the first match, so if a key were listed twice the earlier pair would
        // win.
        foreach (var (k, c) in Keys) if (k == key) return c;
        // A key without a pair, such as K.Null, gives None rather than an exception.
        return KeyCode.None;
    }
}
