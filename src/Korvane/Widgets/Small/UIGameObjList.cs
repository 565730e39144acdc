using Brenmark.Scenes;
using Korvane.Script;

namespace Korvane.Widgets.Small;

#pragma warning disable CA1819 // the template and the scripts hold these arrays as they are

/// <summary>A list of scene objects (and names) that a template hands to the scripts by position.</summary>
public sealed class UIGameObjList : Behaviour
{
    public SceneObject?[] gameobjs = [];
    /// <summary>Names beside the objects, for the scripts; the list never reads them.</summary>
    [ScriptOnly] public string[] gameobjname = [];

    /// <summary>The object at <paramref name="nPos"/>, or nil outside the list.</summary>
    public SceneObject? Get_GameObj(int nPos) => ObjectList.At(gameobjs, nPos);

    /// <summary>Replaces the object at <paramref name="nPos"/>; other positions are ignored.</summary>
    public void Set_GameObj(int nPos, SceneObject? obj)
    {
        if (nPos >= 0 && gameobjs is not null && nPos < gameobjs.Length) gameobjs[nPos] = obj;
    }
}
