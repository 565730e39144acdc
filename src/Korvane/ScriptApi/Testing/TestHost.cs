using System.Diagnostics;
using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Widgets.Board;

namespace Korvane.ScriptApi.Testing;

/// <summary>
/// What content tests need of the host beyond the script API: objects by path, their screen points, text,
/// and input as a player gives it. Input goes through the engine's input state at the start of the next
/// frame (a main-thread post), so clicks travel the same road as the mouse: raycast, event system, widgets.
/// Registered for scripts only while a test run is on.
/// </summary>
public static class TestHost
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Lines of the run's report (per host); the runner prints them.</summary>
    internal static Action<string>? Reporter
    {
        get => Host.Current.Get<Reporting>().Reporter;
        set => Host.Current.Get<Reporting>().Reporter = value;
    }

    public static void Report(string line) => Reporter?.Invoke(line);

    /// <summary>Real seconds, for time limits of waits that should not depend on the frame rate.</summary>
    public static double Seconds() => Clock.Elapsed.TotalSeconds;

    /// <summary>
    /// An active object by name, or by path: from a root ("Canvas/BasePanel/LoginPanel/Login") or from any
    /// active object named as the path's first part ("LoginPanel/Login").
    /// </summary>
    public static SceneObject? Find(string path)
    {
        var found = SceneObject.Find(path);
        if (found is not null || !path.Contains('/') || Engine.Current?.Scene is not { } scene) return found;
        var slash = path.IndexOf('/');
        var (first, rest) = (path[..slash], path[(slash + 1)..]);
        foreach (var o in scene.EnumerateObjects(activeOnly: true))
            if (o.Name == first && o.Transform.Find(rest) is { SceneObject: { ActiveInHierarchy: true } child }) return child;
        return null;
    }

    /// <summary>The centre of the object's rectangle in screen points (origin bottom-left).</summary>
    public static Vector2 Centre(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Transform is RectTransform rt ? rt.WorldRect.center : new Vector2(target.Transform.Position.x, target.Transform.Position.y);
    }

    /// <summary>The front-most object that takes the pointer at a screen point, as a click there would find it.</summary>
    public static SceneObject? ObjectAt(double x, double y)
    {
        if (UIRuntime.EventSystem is not { } events) return null;
        var hits = new List<Brenmark.EventSystems.RaycastResult>();
        events.RaycastAll(new Vector2((float)x, (float)y), hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    /// <summary>The object itself or one of its ancestors is <paramref name="target"/>.</summary>
    public static bool IsWithin(SceneObject? hit, SceneObject target)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, target)) return true;
        return false;
    }

    /// <summary>Active, and interactable where it is a control.</summary>
    public static bool IsClickable(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        return target.GetComponent<Selectable>() is not { } s || s.IsInteractable();
    }

    /// <summary>What the object shows: an input field's text, else the first text in it or below it.</summary>
    public static string? TextOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetComponentInChildren<InputField>() is { } field) return field.Text;
        return target.GetComponentInChildren<Text>()?.Content;
    }

    /// <summary>A screen point that the board maps to (column, row), or null when none does.</summary>
    public static Vector2? BoardPoint(SceneObject board, int column, int row)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.GetComponent<UiChessBoard>() is not { } widget || board.Transform is not RectTransform rt) return null;
        // The board's own mapping decides; sample its rectangle and take the middle of the matching points.
        var rect = rt.WorldRect;
        var step = Math.Max(1f, Math.Max(rect.width, rect.height) / 600f);
        double sumX = 0, sumY = 0;
        var count = 0;
        for (var y = rect.yMin; y <= rect.yMax; y += step)
            for (var x = rect.xMin; x <= rect.xMax; x += step)
            {
                var p = widget.MousePos(new Vector2(x, y), false, true);
                if ((int)p.x != column || (int)p.y != row) continue;
                sumX += x;
                sumY += y;
                count++;
            }
        return count == 0 ? null : new Vector2((float)(sumX / count), (float)(sumY / count));
    }

    public static void PointerMove(double x, double y) => Next(input => input.MovePointer(new Vector2((float)x, (float)y)));

    public static void PointerDown(double x, double y) => Next(input =>
    {
        input.MovePointer(new Vector2((float)x, (float)y));
        input.PressMouseButton(0);
    });

    public static void PointerUp(double x, double y) => Next(input =>
    {
        input.MovePointer(new Vector2((float)x, (float)y));
        input.ReleaseMouseButton(0);
    });

    public static void TypeText(string text) => Next(input => input.TypeText(text));

    /// <summary>Presses a key by its engine name ("Return", "Escape", "LeftArrow").</summary>
    public static void PressKey(string key) => Next(input => input.PressKey(Key(key)));

    public static void ReleaseKey(string key) => Next(input => input.ReleaseKey(Key(key)));

    private static KeyCode Key(string name) =>
        Enum.TryParse<KeyCode>(name, ignoreCase: false, out var key) ? key : throw new ArgumentException("unknown key: " + name, nameof(name));

    private sealed class Reporting
    {
        public Action<string>? Reporter { get; set; }
    }

    private static void Next(Action<InputState> change)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        engine.Posts.Post(() => change(engine.InputState));
    }
}
