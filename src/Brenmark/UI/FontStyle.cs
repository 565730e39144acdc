/*
 * Lists the font styles as one choice, bold and italic combined included.
 */
namespace Brenmark.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
