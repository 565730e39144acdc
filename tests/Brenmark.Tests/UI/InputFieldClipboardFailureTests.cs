/*
 * Checks that an input field survives a clipboard that is missing or throws, by sending it the
 * editing keys and reading both its text and the log. The log sinks are static state, so the class
 * joins the "Log" collection, whose tests xUnit does not run in parallel with each other. xUnit
 * builds a new instance for each data row, so the capturing sink starts empty and Dispose puts a
 * console sink back afterwards.
 */
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

[Collection("Log")]
public sealed class InputFieldClipboardFailureTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public InputFieldClipboardFailureTests() => Log.SetSinks(_log);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    private sealed class BrokenClipboard : IClipboard
    {
        public string GetText() => throw new InvalidOperationException("no owner");
        public void SetText(string text) => throw new InvalidOperationException("no owner");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_working_clipboard_copy_cut_and_paste_change_nothing(bool broken)
    {
        using var ui = new UiFixture(800, 600);
        ui.Backend.Clipboard = broken ? new BrokenClipboard() : null;
        var (field, _) = InputFieldTests.Make(ui);
        field.Text = "keep";
        ui.Click(new Vector2(300, 300));
        InputFieldTests.Keys(ui, "^A ^C ^X ^V");
        // The text must outlive the failed cut: the selection is removed only once the copy has
        // worked.
        Assert.Equal("keep", field.Text);
        Assert.Equal("keep", field.SelectedText);
        // Cut reports as a copy, hence two copy messages before the paste. A null clipboard is
        // passed over silently.
        string[] expected = broken ? ["InputField field copy failed: no owner", "InputField field copy failed: no owner", "InputField field paste failed: no owner"] : [];
        Assert.Equal(expected, _log.Messages);
    }
}
