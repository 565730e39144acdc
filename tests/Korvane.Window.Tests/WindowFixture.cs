using System.Collections.Concurrent;
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Raylib;
using Brenmark.Raylib.Platform;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Korvane.Window.Tests;

/// <summary>
/// One window for all window tests (raylib allows one per process). Its GL context belongs to one thread,
/// so every test runs its body on that thread through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibBackend? _backend;

    public WindowFixture()
    {
        Log.SetSinks();
        _thread = new Thread(Loop) { IsBackground = true, Name = "window tests" };
        _thread.Start();
        Run(() => _backend = RaylibBackend.TryCreate("Korvane window tests", Width, Height, openAudio: false));
    }

    public RaylibBackend Backend => _backend ?? throw new InvalidOperationException("no window (is there a display?)");
    public RaylibWindow Window => Backend.Window;

    /// <summary>An engine on the shared window with a driven clock; run it inside <see cref="Run(Action)"/>.</summary>
    public Engine NewEngine() => new(new SharedBackend(Backend), new DrivenClock(1.0 / 30));

    /// <summary>Draws the list as one frame and returns what the screen then shows; call it inside <see cref="Run{T}"/>.</summary>
    public static Texture2D Frame(RaylibWindow w, DrawList list)
    {
        w.PollEvents();
        w.Draw(list);
        var shot = w.ReadScreen()!;
        w.Present();
        return shot;
    }

    /// <summary>A screen canvas with one child placed at the given screen rectangle (bottom-left anchored).</summary>
    public static SceneObject CanvasNode(string name, Rect screen)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var node = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)node.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = screen.size;
        rt.AnchoredPosition = screen.position;
        return node;
    }

    public T Run<T>(Func<RaylibWindow, T> body)
    {
        T result = default!;
        Run(() => result = body(Window));
        return result;
    }

    public void Run(Action body)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private void Loop()
    {
        foreach (var job in _work.GetConsumingEnumerable()) job();
    }

    public void Dispose()
    {
        Run(() => _backend?.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
