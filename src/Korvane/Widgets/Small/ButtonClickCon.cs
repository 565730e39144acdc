using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.Widgets.Small;

/// <summary>Relays clicks of the button on its object to the scripts' Game.ButtonClickCon, with the button.</summary>
public sealed class ButtonClickCon : Behaviour
{
    /// <summary>The button on the same object, taken at creation.</summary>
    public Button? Btn;

    protected override void Awake()
    {
        Btn = GetComponent<Button>();
        if (Btn is null)
        {
            Log.Error("ButtonClickCon: no button on " + Name);
            return;
        }
        Btn.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => Btn?.onClick.RemoveListener(OnClick);

    private void OnClick()
    {
        Log.Info("Button Click");
        Host.Of(this).Get<ScriptHooks>().CallNamed("Game", "ButtonClickCon", Btn);
    }
}
