using System.Security.Cryptography;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Dev.Overlay;
using Korvane.Dev.Reloading;
using Korvane.Dev.Watching;
using Korvane.Framework;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;
using Korvane.Script;
using Korvane.Utilities;

namespace Korvane.Dev;

/// <summary>
/// Development mode for one engine: watches the content folder; saved scripts are copied into the packed
/// folders and run again in the live state, anything else is repacked (off the main thread) and the
/// changed bundles are taken in. Script errors from the log, a failed reload and a failed pack show on
/// the error overlay, which a successful reload clears.
/// </summary>
public sealed class DevSession : IFrameStage, IDisposable
{
    // editors save in several steps (truncate and write, or write aside and rename): wait for a quiet moment
    private const double QuietSeconds = 0.05;

    private readonly Engine _engine;
    private readonly string _content;
    private readonly string _packaged;
    private readonly ContentPacker _packer = new(PackComponents.Registry());
    private readonly BundleRefresh _refresh;
    private readonly ScriptErrorSink _sink;
    private readonly IReadOnlyList<ECDsa> _keys;
    private readonly SortedSet<string> _pending = new(StringComparer.Ordinal);
    private ContentWatcher? _watcher;
    private ErrorOverlay? _overlay;
    private double _lastChange;
    private bool _packing;

    private DevSession(Engine engine, string content, string packaged, IReadOnlyList<ECDsa> keys)
    {
        _keys = keys;
        _engine = engine;
        _content = Path.GetFullPath(content);
        _packaged = Path.GetFullPath(packaged);
        _refresh = new BundleRefresh(engine);
        _sink = new ScriptErrorSink(engine, ShowError);
    }

    /// <summary>
    /// Starts development mode on an engine: the overlay's log sink, the frame stage and the watcher.
    /// With keys, every manifest written is signed by them (the caller keeps and disposes them).
    /// </summary>
    public static DevSession Attach(Engine engine, string content, string packaged, IReadOnlyList<ECDsa>? keys = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var session = new DevSession(engine, content, packaged, keys ?? []);
        Log.AddSink(session._sink);
        engine.AddStage(session);
        session._watcher = new ContentWatcher(session._content, engine.Posts, session.Changed);
        Log.Info("development mode: watching " + session._content);
        return session;
    }

    public FrameStep Step => FrameStep.Events;

    public int Order => 2000;

    /// <summary>The overlay, once an error has been shown.</summary>
    public ErrorOverlay? Overlay => _overlay is { IsDestroyed: false } o ? o : null;

    /// <summary>Reloads and repacks done so far (each one a batch of saved files).</summary>
    public int Reloads { get; private set; }

    /// <summary>Takes a path the watcher reported, relative to the content folder.</summary>
    public void Changed(string relative)
    {
        if (ContentPath.Classify(relative) == ChangeKind.Ignored) return;
        _pending.Add(relative.Replace('\\', '/'));
        _lastChange = _engine.TimeState.UnscaledTime;
    }

    public void Run(Engine engine)
    {
        if (_pending.Count == 0 || _packing || engine.TimeState.UnscaledTime - _lastChange < QuietSeconds) return;
        var batch = _pending.ToList();
        _pending.Clear();
        var scripts = batch.Where(p => ContentPath.Classify(p) == ChangeKind.Script && File.Exists(Path.Combine(_content, p))).ToList();
        if (batch.Count > scripts.Count) StartPack(scripts);
        else ReloadScripts(scripts);
    }

    private PackedTargets Targets => new(_packaged, Util.DataPath, _keys);

    private void ReloadScripts(IReadOnlyList<string> scripts, bool dismiss = true)
    {
        var saved = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var relative in scripts)
        {
            try
            {
                saved[relative] = File.ReadAllBytes(Path.Combine(_content, relative));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the editor may still hold the file: the next save event brings it again
                Log.Warning("reload of " + relative + " skipped: " + e.Message);
            }
        }
        if (saved.Count == 0) return;
        try
        {
            // the batch goes into the packed folders in one write
            var targets = Targets;
            targets.Write(targets.ReadPackaged(saved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackException)
        {
            Log.Warning("reload of " + string.Join(", ", saved.Keys) + " skipped: " + e.Message);
            return;
        }
        var ok = true;
        foreach (var (relative, bytes) in saved) ok &= RunScript(relative, bytes);
        if (ok && dismiss) Succeeded();
    }

    private bool RunScript(string relative, byte[] bytes)
    {
        if (State is not { } state) return true;
        var module = ContentPath.ModuleOf(relative);
        var failure = ScriptReload.Run(state, module, bytes);
        if (failure is null)
        {
            Log.Info("reloaded " + relative);
            return true;
        }
        // the error sink puts this line on the overlay
        Log.Error("reload of " + relative + " failed: " + failure);
        return false;
    }

    private void StartPack(IReadOnlyList<string> scripts)
    {
        _packing = true;
        var targets = Targets;
        Task.Run(() => targets.Write(_packer.Stage(_content, _packaged))).ContinueWith(
            t => _engine.Posts.Post(() => PackDone(t, scripts)), TaskScheduler.Default);
    }

    private void PackDone(Task<IReadOnlyList<string>> pack, IReadOnlyList<string> scripts)
    {
        _packing = false;
        if (pack.Exception?.GetBaseException() is { } e)
        {
            var text = e is PackException ? e.Message : e.GetType().Name + ": " + e.Message;
            Log.Error("repack failed: " + text);
            // the scripts saved with it still go in; the overlay keeps the pack's error
            ReloadScripts(scripts, dismiss: false);
            ShowError(new ScriptError(text, "", null));
            return;
        }
        var changed = pack.Result;
        var ok = true;
        // scripts the pack changed (new ones too) run again; removed ones stay loaded until a restart
        foreach (var relative in changed.Where(p => p.StartsWith("lua/", StringComparison.Ordinal) && p.EndsWith(".lua", StringComparison.Ordinal)).Union(scripts))
        {
            var source = Path.Combine(_content, relative);
            if (File.Exists(source)) ok &= RunScript(relative, File.ReadAllBytes(source));
        }
        var bundles = ChangedBundles.Of(changed);
        if (bundles.Count > 0) _refresh.Apply(bundles);
        Log.Info("repacked: " + (changed.Count == 0 ? "nothing changed" : string.Join(", ", changed)));
        if (ok) Succeeded();
    }

    private void Succeeded()
    {
        Reloads++;
        Overlay?.Dismiss();
    }

    private LuaState? State => (Host.Of(_engine).Managers.Find(ManagerName.Lua) as LuaManager)?.State;

    private void ShowError(ScriptError error)
    {
        if (_engine.Scene is null) return;
        _overlay = Overlay ?? ErrorOverlay.Create();
        _overlay.Show(error);
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
        Log.RemoveSink(_sink);
    }
}
