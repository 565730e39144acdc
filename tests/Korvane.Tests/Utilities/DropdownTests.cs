/*
 * Checks that Util adds, removes and clears the options of a real Dropdown component. Values are
 * appended by their text form, and the tests read the options back as texts in order.
 */
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class DropdownTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);
    private readonly Dropdown _drop = new SceneObject("drop", typeof(RectTransform)).AddComponent<Dropdown>();

    public void Dispose() => _engine.Dispose();

    private string[] Texts => _drop.Options.Select(o => o.Text).ToArray();

    [Fact]
    public void Values_become_options_by_their_text_form_in_order()
    {
        Util.AddDropValue(_drop, new List<object?>());
        Assert.Empty(_drop.Options);
        // Differing types in one list: 2.0 becomes "2" and null becomes an empty text, not a
        // skipped entry. The next call appends after these.
        Util.AddDropValue(_drop, new object?[] { "a", 1.5, 2.0, null });
        Util.AddDropValue(_drop, new List<string> { "b" });
        Assert.Equal(["a", "1.5", "2", "", "b"], Texts);
    }

    [Fact]
    public void Removing_takes_only_the_first_equal_option()
    {
        // With "x" at both ends, the remaining order shows which one was removed.
        Util.AddDropValue(_drop, new List<string> { "x", "y", "x" });
        Assert.True(Util.RemDropValue(_drop, "x"));
        Assert.Equal(["y", "x"], Texts);
        Assert.False(Util.RemDropValue(_drop, "z"));
        Assert.Equal(["y", "x"], Texts);
    }

    [Fact]
    public void Removing_the_chosen_last_option_keeps_the_choice_in_range()
    {
        Util.AddDropValue(_drop, new List<string> { "x", "y" });
        // Index 1 is the last of two options; once "y" is gone only index 0 is valid, so the
        // choice has to move.
        _drop.Value = 1;
        Assert.True(Util.RemDropValue(_drop, "y"));
        Assert.Equal(0, _drop.Value);
    }

    [Fact]
    public void Clearing_removes_everything_and_answers_true()
    {
        Util.AddDropValue(_drop, new List<string> { "x", "y" });
        Assert.True(Util.ClearDropValue(_drop));
        Assert.Empty(_drop.Options);
    }
}
