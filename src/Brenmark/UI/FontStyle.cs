/*
 * Lists font styles, numbered so that BoldAndItalic (3) equals Bold (1) plus Italic (2).
 */
namespace Brenmark;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
