using Brenmark.Mathematics;

namespace Brenmark.Scenes;

/// <summary>
/// Where the UI's last canvas walk found a transform: the walk's number, the layer and the run of that
/// layer's elements its subtree gave, the clip it inherited, and its world matrix and rectangle. With
/// these a moved subtree is walked again in place without walking the rest of the canvas.
/// </summary>
internal struct WalkPlace
{
    public long Walk;
    /// <summary>The layer's number in the walk (-1 above every canvas).</summary>
    public int Layer;
    public int First;
    public int End;
    public Rect? Clip;
    public System.Numerics.Matrix4x4 World;
    public Rect Rect;
}
