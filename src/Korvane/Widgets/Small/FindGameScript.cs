using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Korvane.Widgets.Small;

#pragma warning disable CA1819 // the template and the scripts hold the array as it is

/// <summary>Values a template keeps for the scripts about one game element; the component only holds them.</summary>
public sealed class FindGameScript : Behaviour
{
    public SceneObject? Obj;
    public int nId;
    public int nIndex = -1;
    public Color ObjColor = new(0, 0, 0, 1);
    public int nFontSize = 30;
    /// <summary>Opacity.</summary>
    public float nTouMing = 1;
    public bool isBold;
    /// <summary>Alignment.</summary>
    public int nDuiQi = 2;
    public int nAnimator;
    public int nPanelSize = 19;
    public int nPanelJiao;
    public string Objname = "";
    public SceneObject? LeftObj;
    public SceneObject?[] gameobjs = [];

    /// <summary>The object at <paramref name="nPos"/>, or nil outside the list.</summary>
    public SceneObject? Get_GameObj(int nPos) => ObjectList.At(gameobjs, nPos);
}
