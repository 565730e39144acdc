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

        foreach (var (key, code) in RaylibKeyMap.Keys)
        {
            if (Rl.Raylib.IsKeyPressed(key)) input.PressKey(code);
            if (Rl.Raylib.IsKeyReleased(key)) input.ReleaseKey(code);
        }
        for (var c = Rl.Raylib.GetCharPressed(); c > 0; c = Rl.Raylib.GetCharPressed())
            input.TypeText(char.ConvertFromUtf32(c is > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) ? 0xFFFD : c));
        // editing keys reach text fields as characters too, repeats included
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.Enter) || Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.KpEnter)) input.TypeText("\n");
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.Backspace) || Rl.Raylib.IsKeyPressedRepeat(Rl.KeyboardKey.Backspace)) input.TypeText("\b");
    }
}
