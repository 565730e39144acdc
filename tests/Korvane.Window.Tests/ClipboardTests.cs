/*
 * Drives an input field with injected keyboard shortcuts and checks what passes between it and the
 * backend's clipboard in both directions.
 */
using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.UI;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class ClipboardTests(WindowFixture fx)
{
    [Fact]
    public void A_field_copies_to_the_system_clipboard_and_pastes_from_it()
    {
        // Mixes an accented letter, Chinese and a character outside the basic plane, which takes
        // two UTF-16 units, so a lossy conversion would show.
        const string words = "héllo 你好 \U0001F600";
        var (copied, pasted) = fx.Run(_ =>
        {
            using var engine = fx.NewEngine();
            UIRuntime.For(engine);
            var node = WindowFixture.CanvasNode("field", new Rect(20, 20, 300, 40));
            node.AddComponent<Image>();
            var field = node.AddComponent<InputField>();
            field.Text = words;
            engine.RunFrames(1);
            field.Select();
            // Press and release get a frame each, so that the key is up again before the next
            // shortcut and every press is a new one.
            void Shortcut(KeyCode key)
            {
                fx.Backend.InjectInput(i => { i.PressKey(KeyCode.LeftControl); i.PressKey(key); });
                engine.RunFrames(1);
                fx.Backend.InjectInput(i => { i.ReleaseKey(key); i.ReleaseKey(KeyCode.LeftControl); });
                engine.RunFrames(1);
            }
            Shortcut(KeyCode.A);
            // Cutting, not copying, also shows that the selection covered the whole text: the
            // field must end up empty.
            Shortcut(KeyCode.X);
            var copied = fx.Backend.Clipboard!.GetText();
            var emptied = field.Text;
            // The clipboard gets a different text, so the paste cannot pass on what the cut left
            // there.
            fx.Backend.Clipboard.SetText("again: " + words);
            Shortcut(KeyCode.V);
            return ((copied, emptied), field.Text);
        });
        Assert.Equal((words, ""), copied);
        Assert.Equal("again: " + words, pasted);
    }
}
