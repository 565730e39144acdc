/*
 * Checks what GridAndLoop logs when its surroundings are incomplete: no scroll view, no button on
 * an item, no up and down buttons, no scrollbar. Messages collect in one CaptureLogSink for the
 * whole test, so each assertion looks for its own text among those logged so far.
 */
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Widgets.Grid;

namespace Korvane.Tests.Widgets.Grid;

public class GridAndLoopSetupTests
{
    [Fact]
    public void Missing_parts_stop_initialisation_with_an_error()
    {
        using var stage = new WidgetStage();
        var log = new CaptureLogSink();
        var logScope = Log.Capture(log);
        try
        {
            // content without a scroll view above it
            var lone = WidgetStage.Box("lone", stage.Root, Vector2.zero, new Vector2(10, 10)).AddComponent<GridAndLoop>();
            // No frame is needed: the lone object is active, so adding the component runs the
            // set-up at once, and it stops before any item is pooled.
            Assert.Contains(log.Messages, m => m.Contains("is not the content of a scroll view", StringComparison.Ordinal));
            Assert.Empty(lone.Pool);

            // a pooled item without a button, and no up/down buttons
            var view = WidgetStage.Box("view", stage.Root, Vector2.zero, new Vector2(300, 500), active: false);
            // The view is inactive while its parts are added, so the grid wakes with the scroll
            // view and the item already present and gets past the first check.
            view.AddComponent<ScrollRect>();
            var content = WidgetStage.Box("content", view.Transform, Vector2.zero, new Vector2(0, 0));
            WidgetStage.Box("plain", content.Transform, Vector2.zero, new Vector2(100, 100));
            var grid = content.AddComponent<GridAndLoop>();
            view.SetActive(true);
            stage.Frame();
            Assert.Contains(log.Messages, m => m.Contains("pooled item plain has no button", StringComparison.Ordinal));
            Assert.Contains(log.Messages, m => m.Contains("the up and down buttons are not set", StringComparison.Ordinal));
            // The missing scrollbar is looked for after an explicit wrap pass, which is where it
            // is needed.
            grid.WrapContent();
            Assert.Contains(log.Messages, m => m.Contains("the scrollbar is not set", StringComparison.Ordinal));
        }
        finally { logScope.Dispose(); }
    }
}
