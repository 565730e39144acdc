/*
 * Checks the two XML helpers of Util: SaveXml, which writes given bytes to a path, and
 * ConvertXmlToString, which renders a document as indented text.
 */
using System.Xml;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities.Dialogs;

public sealed class DocumentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-documents-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void SaveXml_replaces_the_whole_file_with_any_bytes()
    {
        var path = Path.Combine(_dir, "doc.xml");
        File.WriteAllBytes(path, new byte[100]);
        // The seven bytes include a NUL and 0xFE, which is never valid in UTF-8, and are shorter
        // than the old 100.
        byte[] bytes = [0xEF, 0xBB, 0xBF, (byte)'<', 0, 0xFE, (byte)'\n'];

        Util.SaveXml(path, bytes);

        Assert.Equal(bytes, File.ReadAllBytes(path));
        // A missing parent folder is an error; it is not created.
        Assert.ThrowsAny<IOException>(() => Util.SaveXml(Path.Combine(_dir, "missing", "doc.xml"), bytes));
    }

    [Fact]
    public void A_document_becomes_utf8_text_indented_two_spaces_per_level()
    {
        var doc = new XmlDocument();
        doc.LoadXml("""<?xml version="1.0" encoding="gb2312"?><game><player name="黑">白<rank>9d</rank></player><empty/></game>""");

        var text = Util.ConvertXmlToString(doc);

        // The declared gb2312 is replaced by utf-8. The player element holds text, so its child
        // stays on the same line, as added white space would change the content.
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n" +
            "<game>\r\n  <player name=\"黑\">白<rank>9d</rank></player>\r\n  <empty />\r\n</game>",
            text.ReplaceLineEndings("\r\n"));
        Assert.False(text.StartsWith('\uFEFF'));
    }
}
