/*
 * Covers Message as a plain value: its three-line text form, and a body and type that stay
 * writable after construction.
 */
using Korvane.Framework;

namespace Korvane.Tests.Framework;

public class MessageTests
{
    /// <summary>
    /// A missing body or type is printed as the word "null" and not as an empty string, and a body
    /// that is not text, such as 42, is turned into text.
    /// </summary>
    public static TheoryData<Message, string> TextForms => new()
    {
        { new Message("UpdateVer", "x"), "Notification Name: UpdateVer\nBody:x\nType:null" },
        { new Message("StartUp"), "Notification Name: StartUp\nBody:null\nType:null" },
        { new Message("UpdateProgress", 42, "progress"), "Notification Name: UpdateProgress\nBody:42\nType:progress" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Text_form_has_name_body_and_type_lines(Message message, string expected) =>
        Assert.Equal(expected, message.ToString());

    [Fact]
    public void Body_and_type_can_be_changed_but_name_is_fixed()
    {
        var m = new Message("UpdateTips");
        m.Body = "b";
        m.Type = "t";
        Assert.Equal(("UpdateTips", "b", "t"), (m.Name, m.Body, m.Type));
    }
}
