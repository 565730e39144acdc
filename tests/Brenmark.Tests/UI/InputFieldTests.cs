/*
 * Exercises the input field through simulated keys, typed text and pointer actions, with the
 * fixture running a frame for each step. Make builds the field, and the clipboard failure tests
 * share it along with Keys. Keys stay down until released, so each press is paired with a later
 * release. A test must click the field, or otherwise focus it, before typing can reach it. Results
 * are read from the text, the label, the events and the drawn quads.
 */
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The field spans x = 100 to 500 and the label fills it without an inset, so text starts at x
    /// = 100. The caret and selection tests compute their pixel positions from that and from the
    /// font size of 20.
    /// </summary>
    internal static (InputField Field, Text Label) Make(UiFixture ui, InputField.ContentType type = InputField.ContentType.Standard)
    {
        var bg = ui.ImageAt("field", new Vector2(300, 300), new Vector2(400, 40));
        var field = bg.SceneObject.AddComponent<InputField>();
        var label = UiFixture.Node("label", bg.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Text>();
        label.FontSize = 20;
        field.TextComponent = label;
        field.Type = type;
        ui.Frame();
        return (field, label);
    }

    private static void Type(UiFixture ui, string text) => ui.Frame(i => i.TypeText(text));

    /// <summary>
    /// Leaves the key down, and Shift too when asked for, so the caller must release both with Up.
    /// A forgotten Shift would turn the next arrow key into a selection.
    /// </summary>
    private static void Key(UiFixture ui, KeyCode key, bool shift = false) => ui.Frame(i =>
    {
        if (shift) i.PressKey(KeyCode.LeftShift);
        i.PressKey(key);
    });

    private static void Up(UiFixture ui, KeyCode key) => ui.Frame(i => i.ReleaseKey(key));

    [Fact]
    public void Editing_with_typing_backspace_delete_arrows_home_end_and_selection()
    {
        using var ui = new UiFixture(800, 600);
        var (field, label) = Make(ui);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        ui.Click(new Vector2(300, 300));
        Assert.True(field.IsFocused);
        Type(ui, "hello");
        Assert.Equal("hello", field.Text);
        Assert.Equal("hello", label.Content);
        Type(ui, "\b\b");
        Assert.Equal("hel", field.Text);
        Key(ui, KeyCode.Home); Up(ui, KeyCode.Home);
        Type(ui, "X");
        Assert.Equal("Xhel", field.Text);
        Key(ui, KeyCode.Delete); Up(ui, KeyCode.Delete);
        Assert.Equal("Xel", field.Text);
        Key(ui, KeyCode.End); Up(ui, KeyCode.End);
        Key(ui, KeyCode.LeftArrow, shift: true); Up(ui, KeyCode.LeftArrow);
        Key(ui, KeyCode.LeftArrow, shift: true); Up(ui, KeyCode.LeftArrow); Up(ui, KeyCode.LeftShift);
        Assert.Equal("el", field.SelectedText);
        Type(ui, "你好");                                    // typing replaces the selection
        Assert.Equal("X你好", field.Text);
        Key(ui, KeyCode.LeftArrow); Up(ui, KeyCode.LeftArrow);
        Assert.Equal(2, field.CaretPosition);
        // One event is expected per typed character, even for text typed in a single frame. Home,
        // End, the arrows and selecting add none. Replacing "el" raises one event for "X你", with
        // no separate event for the removal.
        Assert.Equal(["h", "he", "hel", "hell", "hello", "hell", "hel", "Xhel", "Xel", "X你", "X你好"], changes);
    }

    [Fact]
    public void Enter_ends_the_edit_escape_restores_and_leaving_ends_it_too()
    {
        using var ui = new UiFixture(800, 600);
        var (field, _) = Make(ui);
        field.Text = "old";
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Click(new Vector2(300, 300));
        // The backspace removes only the "d", so the first click must leave a bare caret at the
        // end and not a selection.
        Type(ui, "\bnew");
        Key(ui, KeyCode.Return); Up(ui, KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(["olnew"], ended);

        Key(ui, KeyCode.Return); Up(ui, KeyCode.Return);    // Enter again edits again
        Assert.True(field.IsFocused);
        Type(ui, "zzz");                                     // the whole text was selected on focus
        Assert.Equal("zzz", field.Text);
        Key(ui, KeyCode.Escape); Up(ui, KeyCode.Escape);
        Assert.Equal("olnew", field.Text);
        // Escape also ends the edit, so the event fires a second time, carrying the restored text
        // and not "zzz".
        Assert.Equal(["olnew", "olnew"], ended);

        ui.Clock.Advance(1);
        ui.Click(new Vector2(300, 300));
        // This single letter replaces all of "olnew", as the last assertion shows. A click on the
        // field after Escape therefore leaves the whole text selected, unlike the first click in
        // this test.
        Type(ui, "a");
        ui.Clock.Advance(1);
        ui.Click(new Vector2(700, 550));                    // a click elsewhere deselects and ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal("a", ended[^1]);
    }

    /// <summary>
    /// The characters are filtered one by one and the rest kept in order. A minus counts only at
    /// the start and a decimal point only once, so "-1.2.3,4x" becomes "-1.234". Standard drops the
    /// tab.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3,4x", "-1.234")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputField.ContentType.Pin, "12a34", "1234")]
    [InlineData(InputField.ContentType.Standard, "ok\tgo", "okgo")]
    public void Content_types_filter_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture(800, 600);
        var (field, _) = Make(ui, type);
        ui.Click(new Vector2(300, 300));
        Type(ui, typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_shows_stars_and_the_character_limit_caps_typing_and_code()
    {
        using var ui = new UiFixture(800, 600);
        var (field, label) = Make(ui, InputField.ContentType.Password);
        field.CharacterLimit = 4;
        ui.Click(new Vector2(300, 300));
        Type(ui, "secret");
        Assert.Equal("secr", field.Text);
        Assert.Equal("****", label.Content);
        // Text set from code is cut to the limit as well, and does not have to be typed to be
        // checked.
        field.Text = "abcdefgh";
        Assert.Equal("abcd", field.Text);
    }

    /// <summary>
    /// Runs editing keys, a frame to press and one to release each: "^C" is Ctrl+C, "@V" Command+V, "S&lt;"
    /// Shift+Left, any other step a key by its name.
    /// </summary>
    internal static void Keys(UiFixture ui, string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Letter keys are found by offset, so this needs KeyCode.A and the letters after it to
            // be contiguous: "^C" gives A + 2. "S<" also has two characters but matches neither
            // list pattern, because those fix the first character. An unknown name makes
            // Enum.Parse throw.
            var (modifier, key) = step switch
            {
                ['^', var k] => (KeyCode.LeftControl, KeyCode.A + (char.ToLowerInvariant(k) - 'a')),
                ['@', var k] => (KeyCode.LeftCommand, KeyCode.A + (char.ToLowerInvariant(k) - 'a')),
                "S<" => (KeyCode.LeftShift, KeyCode.LeftArrow),
                _ => (KeyCode.None, Enum.Parse<KeyCode>(step)),
            };
            ui.Frame(i => { i.PressKey(modifier); i.PressKey(key); });
            ui.Frame(i => { i.ReleaseKey(key); i.ReleaseKey(modifier); });
        }
    }

    /// <summary>
    /// A limit of 0 means no limit. In the filter row, "12" has room for two more characters, so of
    /// "3a-4\r\n56" only 3 and 4 go in. In the pair row, one place is left but the emoji takes two
    /// chars, so nothing is inserted, not even the "c" behind it. A paste counts as one change
    /// however long it is.
    /// </summary>
    [Theory]
    [InlineData("select all, then copy", InputField.ContentType.Standard, 0, "hello", "^A ^C", "old", "hello", "hello", 0)]
    [InlineData("cut takes the selection out", InputField.ContentType.Standard, 0, "hello", "S< S< ^X", "old", "hel", "lo", 1)]
    [InlineData("paste goes through the filter and the limit", InputField.ContentType.IntegerNumber, 4, "12", "^V", "3a-4\r\n56", "1234", "3a-4\r\n56", 1)]
    [InlineData("paste replaces the selection on one line", InputField.ContentType.Standard, 0, "abc", "^A ^V", "x\r\ny\tz", "xyz", "x\r\ny\tz", 1)]
    [InlineData("a pair is not split by the limit", InputField.ContentType.Standard, 3, "ab", "^V", "\U0001F600c", "ab", "\U0001F600c", 0)]
    [InlineData("a password is never copied or cut", InputField.ContentType.Password, 0, "secret", "^A ^C ^X", "old", "secret", "old", 0)]
    [InlineData("a password takes a paste", InputField.ContentType.Password, 0, "", "^V", "pw", "pw", "pw", 1)]
    [InlineData("Command on a Mac", InputField.ContentType.Standard, 0, "ab", "@V", "c", "abc", "c", 1)]
    public void Clipboard_keys(string why, InputField.ContentType type, int limit, string text, string steps, string clipboard,
        string expectedText, string expectedClipboard, int changes)
    {
        using var ui = new UiFixture(800, 600);
        // Command works as the shortcut key in the "@" row, which therefore runs with the platform
        // set to Mac.
        if (steps.Contains('@')) ui.Engine.ApplicationState.Platform = PlatformKind.MacPlayer;
        var board = new MemoryClipboard();
        board.SetText(clipboard);
        ui.Backend.Clipboard = board;
        var (field, _) = Make(ui, type);
        field.CharacterLimit = limit;
        // Set before the listener is added, so this assignment is not counted among the changes.
        field.Text = text;
        var seen = 0;
        field.onValueChanged.AddListener(_ => seen++);
        ui.Click(new Vector2(300, 300));                    // the caret lands after the text
        Keys(ui, steps);
        Assert.True(expectedText == field.Text, $"{why}: text {field.Text}");
        Assert.True(expectedClipboard == board.GetText(), $"{why}: clipboard {board.GetText()}");
        Assert.True(changes == seen, $"{why}: {seen} changes");
    }

    [Fact]
    public void Editing_shows_the_selection_then_a_caret_at_the_insertion_point()
    {
        using var ui = new UiFixture(800, 600);
        var (field, _) = Make(ui);
        field.Text = "ab";
        ui.Click(new Vector2(300, 300));
        ui.Frame(i => i.PressKey(KeyCode.End));             // collapse the selection made on focus
        ui.Frame(i => { i.ReleaseKey(KeyCode.End); i.PressKey(KeyCode.LeftShift); i.PressKey(KeyCode.LeftArrow); });
        var quads = ui.Backend.LastFrame.Where(d => d.Kind == Brenmark.Rendering.DrawItemKind.Quad).Select(d => d.Quad).ToList();
        // field background, then the selection over "b": 11 pixels wide (size 20, half-width glyphs) ending at the text's end
        Assert.Equal(2, quads.Count);
        Assert.Equal(11f, quads[1].P2.x - quads[1].P0.x, 3);
        Assert.Equal(100f + 22f, quads[1].P2.x, 3);

        // Shift is released in the same frame as the right arrow goes down, so the arrow collapses
        // the selection and leaves only a caret to draw.
        ui.Frame(i => { i.ReleaseKey(KeyCode.LeftArrow); i.ReleaseKey(KeyCode.LeftShift); i.PressKey(KeyCode.RightArrow); });
        ui.Frame(i => i.ReleaseKey(KeyCode.RightArrow));
        // the caret blinks: look at one frame of each half period
        var widths = new List<float>();
        for (var f = 0; f < 32; f++)
        {
            ui.Frame();
            // Skipping the first quad drops the field's background. A frame with the caret hidden
            // adds nothing, so the number of widths tells how many of the 32 frames showed it. The
            // range of 8 to 24 asks for blinking without fixing its phase.
            widths.AddRange(ui.Backend.LastFrame.Where(d => d.Kind == Brenmark.Rendering.DrawItemKind.Quad).Skip(1).Select(d => d.Quad.P2.x - d.Quad.P0.x));
        }
        Assert.NotEmpty(widths);
        Assert.All(widths, w => Assert.Equal(1f, w, 3));
        Assert.InRange(widths.Count, 8, 24);
        field.DeactivateInputField();
        ui.Frame();
        Assert.Single(ui.Backend.LastFrame, d => d.Kind == Brenmark.Rendering.DrawItemKind.Quad);
    }

    [Fact]
    public void Pressing_places_the_caret_and_dragging_selects()
    {
        using var ui = new UiFixture(800, 600);
        var (field, _) = Make(ui);
        field.Text = "abcdef";                              // 11 pixels a letter from x = 100
        ui.Click(new Vector2(300, 300));
        ui.Clock.Advance(1);
        // Letter boundaries lie every 11 pixels from x = 100. The press at 125 is nearest to 122,
        // after two letters, and the drag to 157 is nearest to 155, after five, which selects
        // "cde".
        ui.Press(new Vector2(100 + 11 * 2 + 3, 300));      // just after "ab"
        Assert.Equal(2, field.CaretPosition);
        ui.MoveTo(new Vector2(100 + 11 * 5 + 2, 300));
        Assert.Equal("cde", field.SelectedText);
        ui.Release(new Vector2(100 + 11 * 5 + 2, 300));
        Type(ui, "X");
        Assert.Equal("abXf", field.Text);
    }
}
