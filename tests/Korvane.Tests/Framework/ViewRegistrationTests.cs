/*
 * Tests how a View subscribes to message names and drops them again. Adding the component runs
 * Awake, which calls Listen, so a view is already registered before a test touches it. Messages
 * sent through Controller.Instance come back in OnMessage, which records them as "name=body" in
 * Seen.
 */
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Tests.Support;

namespace Korvane.Tests.Framework;

public sealed class ViewRegistrationTests : IDisposable
{
    private const string Progress = "test.view.progress";
    private const string Tips = "test.view.tips";
    private readonly HostEngine _engine = new(holder: false);

    public void Dispose() => _engine.Dispose();

    /// <summary>Registers its names the way the loading view does: remove first, then register.</summary>
    private sealed class ListeningView : View
    {
        public List<string> Seen { get; } = [];

        public List<string>? Names { get; set; } = [Progress, Tips];

        protected override void Awake() => Listen();

        public void Listen()
        {
            // Removing first leaves one registration per name however often Listen runs, without
            // relying on RegisterMessage to ignore duplicates.
            RemoveMessage(this, Names);
            RegisterMessage(this, Names);
        }

        public void Stop(List<string>? names) => RemoveMessage(this, names);

        public override void OnMessage(IMessage message) => Seen.Add(message.Name + "=" + message.Body);
    }

    [Fact]
    public void A_view_hears_its_names_once_even_after_registering_again()
    {
        var view = new SceneObject("loading").AddComponent<ListeningView>();
        view.Listen();
        Controller.Instance.ExecuteCommand(new Message(Progress, "1,2,3"));
        Assert.Equal([Progress + "=1,2,3"], view.Seen);
    }

    [Fact]
    public void None_or_empty_lists_change_nothing()
    {
        var view = new SceneObject("loading").AddComponent<ListeningView>();
        view.Stop(null);
        view.Stop([]);
        // Listen now passes null to both calls, so the registration made in Awake must survive and
        // Tips is still heard.
        view.Names = null;
        view.Listen();
        Controller.Instance.ExecuteCommand(new Message(Tips, "t"));
        Assert.Equal([Tips + "=t"], view.Seen);

        view.Stop([Tips]);
        Controller.Instance.ExecuteCommand(new Message(Tips, "u"));
        // Still only the entry from before Stop; a second one would mean that Tips was not
        // removed.
        Assert.Single(view.Seen);
    }
}
