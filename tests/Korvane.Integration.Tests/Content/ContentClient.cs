using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Integration.Tests.Support;
using Korvane.Script;

namespace Korvane.Integration.Tests.Content;

/// <summary>
/// The real content, headless, signed in to a game server on loopback. A person's actions go through the
/// controls: buttons are clicked, board points are clicked with the pointer at their screen position.
/// Frames run with a real-time bound, since the server (and GNU Go) answer in real time.
/// </summary>
internal sealed class ContentClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Device _device = new();
    private Launch? _launch;

    public Launch Launch => _launch ?? throw new InvalidOperationException("not launched");

    public HeadlessBackend Backend => (HeadlessBackend)Launch.Engine.Backend;

    public string Folder => _device.Root;

    /// <summary>Launches and signs in, on the calling thread: the script state belongs to the thread that made it.</summary>
    public static ContentClient SignedIn(int gamePort, string name, string password = "")
    {
        var c = new ContentClient();
        Off(c._device.StartServerAsync);
        c._device.SetSetting("Korvane_GamePort", gamePort);
        c._launch = c._device.Launch();
        c.RunUntilTrue("LoginPanel ~= nil and LoginPanel.IsOpen()", "the sign-in screen");
        c.Lua($"LoginPanel.name.Text = {Quote(name)}; LoginPanel.password.Text = {Quote(password)}");
        c.RunUntil(() => (string?)c.Lua("return Client.state")[0] == "linked", "the link");
        c.Click("LoginPanel/Card/LoginBtn");
        c.RunUntilTrue("LobbyPanel.IsOpen()", "the lobby");
        return c;
    }

    /// <summary>Quits and starts the app again on the same installation (data folder and settings kept).</summary>
    public void Relaunch()
    {
        _launch?.Dispose();
        _launch = _device.Launch();
        RunUntilTrue("LoginPanel ~= nil and LoginPanel.IsOpen()", "the sign-in screen");
    }

    public static string Quote(string s) =>
        "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\r", "\\r") + "'";

    /// <summary>Runs one frame, then gives the sockets a moment, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Here();
        var limit = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException($"waiting for {what}:\n" + string.Join("\n", Launch.LogLines.TakeLast(40)));
            Launch.Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void RunUntilLogged(string text) => RunUntil(() => Launch.Logged(text), "\"" + text + "\"");

    /// <summary>Runs until a script expression of this client's own state is true (the log is shared by every engine of the process).</summary>
    public void RunUntilTrue(string expression, string what) =>
        RunUntil(() => ScriptState() is { } state && state.DoString("return " + expression)[0] is true, what);

    private LuaState? ScriptState()
    {
        Here();
        return Korvane.Framework.Host.Of(Launch.Engine).Managers.Find("LuaManager") is LuaManager m ? m.State : null;
    }

    public void RunFrames(int n)
    {
        Here();
        for (var i = 0; i < n; i++) Launch.Engine.RunFrame();
    }

    /// <summary>Runs a chunk in the content's script state and returns its results.</summary>
    public object?[] Lua(string code)
    {
        return (ScriptState() ?? throw new InvalidOperationException("no script state")).DoString(code);
    }

    public T Lua<T>(string expression) => (T)Convert.ChangeType(Lua("return " + expression)[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = Root(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException("no " + path);
        if (slash < 0) return root;
        return root.Transform.Find(path[(slash + 1)..])?.SceneObject ?? throw new InvalidOperationException("no " + path);
    }

    public bool Exists(string name) => Root(name) is not null;

    /// <summary>A root-level lookup in this client's scene.</summary>
    private SceneObject? Root(string name)
    {
        Here();
        return SceneObject.Find(name);
    }

    /// <summary>Makes this client's engine the thread's current one (an await may have moved the test to another thread).</summary>
    private void Here() => Launch.Engine.MakeCurrent();

    /// <summary>Clicks a button (or switches a toggle) as its listeners see it (the panel's behaviour relays it to the script).</summary>
    public void Click(string path)
    {
        var obj = Find(path);
        if (obj.GetComponent<Toggle>() is { } toggle)
        {
            toggle.IsOn = !toggle.IsOn; // as a click on it switches it
            RunFrames(1);
            return;
        }
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException(path + " is no button");
        Assert.True(button.Interactable && button.SceneObject.ActiveInHierarchy, path + " cannot be clicked");
        button.onClick.Invoke();
        RunFrames(1);
    }

    /// <summary>A pointer click on a board point of the panel on screen, at the point's screen position.</summary>
    /// <summary>A click with the pointer at the middle of the object, as a person makes it (the control takes the focus).</summary>
    public void PointerClick(string path)
    {
        var p = Find(path).Transform.Position;
        var at = new Vector2(p.x, p.y);
        Backend.QueueInput(i => i.MovePointer(at));
        RunFrames(1);
        Backend.QueueInput(i => i.PressMouseButton(0));
        RunFrames(1);
        Backend.QueueInput(i => i.ReleaseMouseButton(0));
        RunFrames(1);
    }

    public void ClickPoint(string panel, int col, int row)
    {
        var xy = Lua($"return {panel}.view:ScreenPoint({col}, {row})");
        var at = new Vector2(Convert.ToSingle(xy[0]), Convert.ToSingle(xy[1]));
        Backend.QueueInput(i => i.MovePointer(at));
        RunFrames(2);
        Backend.QueueInput(i => i.PressMouseButton(0));
        RunFrames(1);
        Backend.QueueInput(i => i.ReleaseMouseButton(0));
        RunFrames(2);
    }

    public void PressKey(KeyCode key)
    {
        Backend.QueueInput(i => i.PressKey(key));
        RunFrames(1);
        Backend.QueueInput(i => i.ReleaseKey(key));
        RunFrames(1);
    }

    /// <summary>The key with Ctrl held.</summary>
    public void PressCtrl(KeyCode key)
    {
        Backend.QueueInput(i => { i.PressKey(KeyCode.LeftControl); i.PressKey(key); });
        RunFrames(1);
        Backend.QueueInput(i => { i.ReleaseKey(key); i.ReleaseKey(KeyCode.LeftControl); });
        RunFrames(1);
    }

    public int Moves => Lua<int>("GamePanel.game.board:MoveCount()");

    /// <summary>Waits for asynchronous work away from the test's thread and context.</summary>
    public static T Off<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public static void Off(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        _launch?.Dispose();
        Off(() => _device.DisposeAsync().AsTask());
    }
}
