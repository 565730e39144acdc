/*
 * Checks that TemplateResources.Register makes three UI component types findable in the shared
 * registry under their plain type names, without their namespaces.
 */
using Brenmark.Lua;
using Korvane.Delivery;
using Korvane.UI.Animation;
using Korvane.UI.Behaviours;
using Korvane.UI.Events;

namespace Korvane.Tests.Delivery;

public sealed class TemplateResourcesTests
{
    [Fact]
    public void Templates_can_name_the_ui_components()
    {
        TemplateResources.Register();
        foreach (var type in new[] { typeof(LuaBehaviour), typeof(EventTriggerListener), typeof(FrameAnimation) })
            Assert.Equal(type, Brenmark.Templates.ComponentTypeRegistry.Shared.Find(type.Name));
    }
}
