/*
 * Pins the surface that Lua scripts depend on. One test binds the script API to a new LuaState and
 * compares its dumped member lines with a list of required names and a few forbidden ones; the
 * other checks that UI templates can refer to the component classes by name. Renaming or hiding a
 * listed member breaks scripts, and fails here.
 */
using Brenmark.Lua;
using Korvane.Delivery;
using Korvane.Script;
using Korvane.Script.Api;
using Korvane.UI.Animation;
using Korvane.UI.Behaviours;
using Korvane.UI.Events;
using Korvane.UI.Panels;
using Korvane.UI.Sound;
using Korvane.UI.Timers;

namespace Korvane.Tests.UiFramework;

public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Each entry must equal a dumped line exactly: the script-side class, a dot, the member, then
    /// its kind. Letter case counts, as in onSetParent beside CreatePanel. FrameAnimation has no
    /// Vasquill prefix because scripts see it at the top level. When a member is deliberately added
    /// for scripts, add its line here, since an unlisted one goes unnoticed.
    /// </summary>
    private static readonly string[] s_members =
    [
        "Vasquill.PanelManager.CreatePanel method", "Vasquill.PanelManager.CreateRoomPanel method", "Vasquill.PanelManager.CreateTipPanel method",
        "Vasquill.PanelManager.CreateBasePanel method", "Vasquill.PanelManager.ClosePanel method", "Vasquill.PanelManager.CloseRoomPanel method",
        "Vasquill.PanelManager.CloseTipPanel method", "Vasquill.PanelManager.onSetParent method", "Vasquill.PanelManager.onSetRoomParent method",
        "Vasquill.PanelManager.getBasePanelChild method",
        "Vasquill.LuaBehaviour.AddClick method", "Vasquill.LuaBehaviour.AddClickSelf method", "Vasquill.LuaBehaviour.RemoveClick method",
        "Vasquill.LuaBehaviour.ClearClick method", "Vasquill.LuaBehaviour.AddToggleChangeEvent method", "Vasquill.LuaBehaviour.RemToggleChangeEvent method",
        "Vasquill.LuaBehaviour.AddSliderEvent method", "Vasquill.LuaBehaviour.AddSliderSelfEvent method",
        "Vasquill.LuaBehaviour.ArmatureAddEventListener method", "Vasquill.LuaBehaviour.ArmatureRemEventListener method",
        "Vasquill.LuaBehaviour.onSetAnimationPlayTimes method", "Vasquill.LuaBehaviour.onSetAnimationPlay method", "Vasquill.LuaBehaviour.onSetAnimationStop method",
        "Vasquill.SoundManager.GetSoundTime method", "Vasquill.SoundManager.SetSoundTime method", "Vasquill.SoundManager.Add method",
        "Vasquill.SoundManager.LoadAudioClip method", "Vasquill.SoundManager.CanPlayBackSound method", "Vasquill.SoundManager.PlayBacksound method",
        "Vasquill.SoundManager.PauseSound method", "Vasquill.SoundManager.CanPlaySoundEffect method", "Vasquill.SoundManager.Play method",
        "Vasquill.SoundManager.PlaySound method",
        "Vasquill.TimerManager.StartTimer method", "Vasquill.TimerManager.StopTimer method", "Vasquill.TimerManager.AddTimerEvent method",
        "Vasquill.TimerManager.RemoveTimerEvent method", "Vasquill.TimerManager.StopTimerEvent method", "Vasquill.TimerManager.ResumeTimerEvent method",
        "Vasquill.TimerManager.Interval property",
        "Vasquill.EventTriggerListener.GetListener method", "Vasquill.EventTriggerListener.OnPointerClick method",
        "Vasquill.EventTriggerListener.SetonPointerClick method", "Vasquill.EventTriggerListener.setonMove method",
        "Vasquill.EventTriggerListener.onPointerClick field", "Vasquill.EventTriggerListener.onCancel field",
        "Vasquill.LuaHelper.GetPanelManager method", "Vasquill.LuaHelper.GetSoundManager method",
        "FrameAnimation.Play method", "FrameAnimation.AddEventListener method",
    ];

    [Fact]
    public void Scripts_see_the_ui_classes_with_their_members_and_not_the_behaviour_hooks()
    {
        using var state = new LuaState();
        // A set makes each check a whole-line match, so 'OnClick method' cannot be satisfied by
        // 'OnClickEvent method'.
        var lines = ScriptApi.Bind(state).DumpLines().ToHashSet();

        Assert.All(s_members, m => Assert.Contains(m, lines));
        // These members exist for C# callers but must stay out of scripts' reach;
        // SoundManager.Get, for example, is called directly by the sound tests.
        Assert.DoesNotContain("Vasquill.LuaBehaviour.OnClick method", lines);
        Assert.DoesNotContain("Vasquill.LuaBehaviour.OnClickEvent method", lines);
        Assert.DoesNotContain("Vasquill.SoundManager.Get method", lines);
        // The delegate types are looked up from Lua itself, as a script would do it. Comparing
        // with nil turns each lookup into a boolean, so one true covers all four.
        Assert.Equal(true, state.DoString("""
            local m = Vasquill.EventTriggerListener
            return m.PointerEventDelegate ~= nil and m.BaseEventDelegate ~= nil and m.AxisEventDelegate ~= nil and m.GetListener ~= nil
            """)[0]);
    }

    [Fact]
    public void Templates_can_name_the_ui_components()
    {
        // Registration has to come first, because Find knows only types that have been registered.
        TemplateResources.Register();
        // Looks types up by short name without namespace, the same form a template writes in its
        // "type" field.
        foreach (var type in new[] { typeof(LuaBehaviour), typeof(EventTriggerListener), typeof(FrameAnimation) })
            Assert.Equal(type, Brenmark.ComponentTypeRegistry.Shared.Find(type.Name));
    }
}
