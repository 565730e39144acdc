using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Widgets.Small;

/// <summary>
/// Shows a name as separate characters laid on an arch: each character is a copy of a template (one for
/// short names, one for long ones) spaced by the template's width, raised along a parabola and tilted
/// with its distance from the centre. A new name replaces every character of the old one.
/// </summary>
public sealed class SchoolName : Behaviour
{
    private const int LongName = 7;

    /// <summary>Template for names of up to 6 characters.</summary>
    public SceneObject? clone1;

    /// <summary>Template for names of 7 characters or more.</summary>
    public SceneObject? clone2;

    public string Sname = "";

    private readonly List<SceneObject> NameTexts = [];

    internal IReadOnlyList<SceneObject> Characters => NameTexts;

    protected override void Start()
    {
        NameTexts.Clear();
        onUpdateName(Sname);
    }

    public void onUpdateName(string schoolname)
    {
        foreach (var o in NameTexts) EngineObject.Destroy(o);
        NameTexts.Clear();
        schoolname ??= "";
        var n = schoolname.Length;
        var template = n < LongName ? clone1 : clone2;
        if (template is null || template.IsDestroyed || template.Transform is not RectTransform rt)
        {
            Log.Error("SchoolName: the name templates need a rect transform and a text component");
            return;
        }
        var w = rt.SizeDelta.x;
        if (n < 1) return;
        for (var i = 0; i < n; i++)
        {
            var character = EngineObject.Instantiate(template);
            character.SetActive(true);
            var text = character.GetComponent<Text>() ?? character.GetComponentInChildren<Text>(true);
            if (text is null)
            {
                EngineObject.Destroy(character);
                Log.Error("SchoolName: the name templates need a rect transform and a text component");
                return;
            }
            text.Content = schoolname[i].ToString();
            character.Transform.SetParent(Transform, false);
            var x = n % 2 == 1 ? w * i - n / 2 * w : w * i - (n / 2 - 1) * w - 0.5f * w;
            var t = character.Transform;
            t.LocalPosition = new Vector3(x - 2.5f, getYpos(x), 0);
            t.LocalScale = Vector3.one;
            t.LocalRotation = Quaternion.identity;
            t.LocalEulerAngles = new Vector3(0, 0, getZpos(x));
            NameTexts.Add(character);
        }
    }

    internal static float getYpos(float xpos) => 9 - 0.004f * xpos * xpos;

    internal static float getZpos(float xpos) => -0.5f * xpos;
}
