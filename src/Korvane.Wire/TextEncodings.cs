using System.Text;

namespace Korvane.Wire;

/// <summary>The text encodings of the wire: UTF-8 everywhere, code page 936 where a method says so.</summary>
internal static class TextEncodings
{
    private static readonly Lazy<Encoding> s_gbk = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    });

    public static Encoding Gbk => s_gbk.Value;
}
