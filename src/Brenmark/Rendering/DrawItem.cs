namespace Brenmark.Rendering;

/// <summary>One entry of the draw list: a quad, a text run, or the start or end of a shaped mask.</summary>
public readonly struct DrawItem
{
    public DrawItem(DrawItemKind kind, DrawQuad quad, DrawText? text)
    {
        Kind = kind;
        Quad = quad;
        Text = text;
    }

    public DrawItemKind Kind { get; }
    public DrawQuad Quad { get; }
    public DrawText? Text { get; }

    public static DrawItem FromQuad(in DrawQuad quad) => new(DrawItemKind.Quad, quad, null);
    public static DrawItem FromText(DrawText text) => new(DrawItemKind.Text, default, text);
}
