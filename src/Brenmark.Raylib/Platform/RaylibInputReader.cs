using Rl = Raylib_cs;

using Brenmark.Inputs;
using Brenmark.Mathematics;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Copies raylib's input of this frame into the engine's input state: pointer in framebuffer pixels with
/// the origin at the bottom-left, buttons (every press and release, see <see cref="ButtonEdges"/>), wheel,
/// keys in engine key codes, typed characters. Only changes are passed on, so input injected by tests is
/// not overwritten by an idle mouse.
/// </summary>
internal sealed class RaylibInputReader
{
    private static readonly Rl.MouseButton[] Buttons = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];
    private readonly List<Rl.KeyboardKey> _pressed = [];
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);
    private InputState? _lastInput;
    private bool _lastOnScreen = true;

    public void Read(InputState input, int height, float pixelScale)
    {
        // a new engine's input starts without a pointer: it gets the current one even if it did not move
        if (!ReferenceEquals(input, _lastInput))
        {
            _lastInput = input;
            _lastMouse = new(float.NaN, float.NaN);
            _lastOnScreen = input.PointerPresent;
        }
        // the pointer leaving the window (or coming back) is news too: what it hovered knows it is gone
        var onScreen = Rl.Raylib.IsCursorOnScreen();
        if (onScreen != _lastOnScreen)
        {
            _lastOnScreen = onScreen;
            input.PointerPresent = onScreen;
        }
        var edges = ButtonEdges.Open();
        if (!edges || !ReadEdges(input, height, pixelScale))
        {
            var m = Rl.Raylib.GetMousePosition();
            if (m != _lastMouse)
            {
                _lastMouse = m;
                input.MovePointer(Pointer(m, height, pixelScale));
            }
        }
        if (!edges)
        {
            for (var i = 0; i < Buttons.Length; i++)
            {
                if (Rl.Raylib.IsMouseButtonPressed(Buttons[i])) input.PressMouseButton(i);
                if (Rl.Raylib.IsMouseButtonReleased(Buttons[i])) input.ReleaseMouseButton(i);
            }
        }
        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.Scroll(new Vector2(wheel.X, wheel.Y));

        if (KeyEdges.Open()) ReadKeyEdges(input);
        else ReadKeyState(input);
        for (var c = Rl.Raylib.GetCharPressed(); c > 0; c = Rl.Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c is > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) ? 0xFFFD : c));
        if (Rl.Raylib.IsKeyPressedRepeat(Rl.KeyboardKey.Backspace)) input.TypeText("\b");
    }

    /// <summary>
    /// raylib's presses of this poll and its key state at the poll's end: a key that went down and up within
    /// the poll is both pressed and released in this frame.
    /// </summary>
    private void ReadKeyState(InputState input)
    {
        // raylib queues every press, so a tap that went down and up within one frame is not lost
        _pressed.Clear();
        for (var k = Rl.Raylib.GetKeyPressed(); k != 0; k = Rl.Raylib.GetKeyPressed())
        {
            var code = RaylibKeyMap.ToKeyCode((Rl.KeyboardKey)k);
            if (code == KeyCode.None) continue;
            Press(input, code);
            _pressed.Add((Rl.KeyboardKey)k);
        }
        foreach (var (key, code) in RaylibKeyMap.Keys)
            if (Rl.Raylib.IsKeyReleased(key) || (_pressed.Contains(key) && !Rl.Raylib.IsKeyDown(key))) input.ReleaseKey(code);
    }

    /// <summary>
    /// The key edges in the order they happened. A key that goes down and up within the frame is pressed and
    /// released in it, as with raylib's state; but a modifier let go after another key went down in this
    /// frame is let go in the next one, with everything after it, so the frame sees the chord held: Ctrl+S
    /// pressed and released within one frame reads as S pressed while Ctrl is down.
    /// </summary>
    private static void ReadKeyEdges(InputState input)
    {
        var keyDown = false;
        while (KeyEdges.TryPeek(out var edge))
        {
            var code = RaylibKeyMap.ToKeyCode(edge.Key);
            var modifier = IsModifier(code);
            if (!edge.Down && modifier && keyDown) break;
            KeyEdges.Take();
            if (code == KeyCode.None) continue;
            if (!edge.Down)
            {
                input.ReleaseKey(code);
                continue;
            }
            Press(input, code);
            keyDown |= !modifier;
        }
    }

    private static void Press(InputState input, KeyCode code)
    {
        input.PressKey(code);
        // editing keys reach text fields as characters too
        if (code is KeyCode.Return or KeyCode.KeypadEnter) input.TypeText("\n");
        else if (code == KeyCode.Backspace) input.TypeText("\b");
    }

    private static bool IsModifier(KeyCode code) => code is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl
        or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftCommand or KeyCode.RightCommand
        or KeyCode.LeftWindows or KeyCode.RightWindows or KeyCode.AltGr;

    private static Vector2 Pointer(System.Numerics.Vector2 m, int height, float pixelScale) =>
        new(m.X * pixelScale, height - m.Y * pixelScale);

    /// <summary>
    /// Passes on the button edges in the order they happened, each with the pointer where it happened. A frame
    /// takes at most one press and one release per button, all at one place: a second click, or an edge
    /// somewhere else, waits for the next frame, so the UI sees every click where it was made.
    /// True when edges were taken: the pointer then stays where they happened until the next frame.
    /// </summary>
    private bool ReadEdges(InputState input, int height, float pixelScale)
    {
        System.Numerics.Vector2? at = null;
        Span<bool> pressed = stackalloc bool[Buttons.Length];
        Span<bool> released = stackalloc bool[Buttons.Length];
        while (ButtonEdges.TryPeek(out var edge))
        {
            var b = edge.Button;
            if (b < 0 || b >= Buttons.Length)
            {
                ButtonEdges.Take();
                continue;
            }
            if (at is { } place && place != edge.Position) break;
            if (edge.Down ? pressed[b] || released[b] : released[b]) break;
            ButtonEdges.Take();
            if (at is null)
            {
                at = edge.Position;
                if (edge.Position != _lastMouse)
                {
                    _lastMouse = edge.Position;
                    input.MovePointer(Pointer(edge.Position, height, pixelScale));
                }
            }
            if (edge.Down)
            {
                pressed[b] = true;
                input.PressMouseButton(b);
            }
            else
            {
                released[b] = true;
                input.ReleaseMouseButton(b);
            }
        }
        return at is not null;
    }
}
