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

namespace Korvane.Tests.Delivery;

public sealed class TemplateResourcesTests
{
    [Fact]
    public void Templates_can_name_the_ui_components()
    {
        TemplateResources.Register();
        foreach (var type in new[] { typeof(LuaBehaviour), typeof(EventTriggerListener), typeof(FrameAnimation) })
            Assert.Equal(type, Brenmark.ComponentTypeRegistry.Shared.Find(type.Name));
    }
}
