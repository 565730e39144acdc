namespace Korvane.Framework;

/// <summary>The view-side registrations of the component base.</summary>
public partial class Base
{
    /// <summary>Starts delivering the listed names to the view; none or an empty list does nothing.</summary>
    protected static void RegisterMessage(IView view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        BusOf(view).RegisterViewCommand(view, [.. messages]);
    }

    /// <summary>Stops delivering the listed names to the view; none or an empty list does nothing.</summary>
    protected static void RemoveMessage(IView view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        BusOf(view).RemoveViewCommand(view, [.. messages]);
    }

    // a view that is a component talks to its own host's bus
    private static IController BusOf(IView view) => view is Brenmark.Scenes.Component c ? Host.Of(c).Bus : Controller.Instance;
}
