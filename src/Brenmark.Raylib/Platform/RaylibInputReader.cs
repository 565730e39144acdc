using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// Copies raylib's input of this frame into the engine's input state: pointer in framebuffer pixels with
/// the origin at the bottom-left, buttons, wheel, keys in engine key codes, typed characters. Only changes
/// are passed on, so input injected by tests is not overwritten by an idle mouse.
/// </summary>
internal sealed class RaylibInputReader
{
    private static readonly Rl.MouseButton[] Buttons = [Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle];
    private readonly List<Rl.KeyboardKey> _pressed = [];
    private System.Numerics.Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Read(InputState input, int height, float pixelScale)
    {
        var m = Rl.Raylib.GetMousePosition();
        if (m != _lastMouse)
        {
            _lastMouse = m;
            input.MovePointer(new Vector2(m.X * pixelScale, height - m.Y * pixelScale));
        }
        for (var i = 0; i < Buttons.Length; i++)
        {
            if (Rl.Raylib.IsMouseButtonPressed(Buttons[i])) input.PressMouseButton(i);
            if (Rl.Raylib.IsMouseButtonReleased(Buttons[i])) input.ReleaseMouseButton(i);
        }
        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.Scroll(new Vector2(wheel.X, wheel.Y));

        // raylib queues every press, so a tap that went down and up within one frame is not lost
        _pressed.Clear();
        for (var k = Rl.Raylib.GetKeyPressed(); k != 0; k = Rl.Raylib.GetKeyPressed())
        {
            var code = RaylibKeyMap.ToKeyCode((Rl.KeyboardKey)k);
            if (code == KeyCode.None) continue;
            input.PressKey(code);
            _pressed.Add((Rl.KeyboardKey)k);
            // editing keys reach text fields as characters too
            if (code is KeyCode.Return or KeyCode.KeypadEnter) input.TypeText("\n");
            else if (code == KeyCode.Backspace) input.TypeText("\b");
        }
        foreach (var (key, code) in RaylibKeyMap.Keys)
            if (Rl.Raylib.IsKeyReleased(key) || (_pressed.Contains(key) && !Rl.Raylib.IsKeyDown(key))) input.ReleaseKey(code);
        for (var c = Rl.Raylib.GetCharPressed(); c > 0; c = Rl.Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c is > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) ? 0xFFFD : c));
        if (Rl.Raylib.IsKeyPressedRepeat(Rl.KeyboardKey.Backspace)) input.TypeText("\b");
    }
}
