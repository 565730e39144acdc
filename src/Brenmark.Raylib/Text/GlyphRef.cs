namespace Brenmark.Raylib.Text;

/// <summary>A glyph of a face; glyph 0 is the face's missing-glyph box, a null face draws nothing.</summary>
public readonly record struct GlyphRef(FontFace? Face, int Glyph);
