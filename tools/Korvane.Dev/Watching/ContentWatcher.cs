using Brenmark.Platform;

namespace Korvane.Dev.Watching;

/// <summary>
/// Watches the content folder and hands every file it sees written, created, renamed or removed to the
/// engine's main thread as a path relative to the folder; sorting and waiting are the receiver's.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly string _root;

    public ContentWatcher(string root, PostQueue posts, Action<string> changed)
    {
        ArgumentNullException.ThrowIfNull(posts);
        ArgumentNullException.ThrowIfNull(changed);
        _root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        void Report(string? full)
        {
            if (full is null) return;
            var relative = Path.GetRelativePath(_root, full).Replace('\\', '/');
            posts.Post(() => changed(relative));
        }
        _watcher.Changed += (_, e) => Report(e.FullPath);
        _watcher.Created += (_, e) => Report(e.FullPath);
        _watcher.Deleted += (_, e) => Report(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Report(e.OldFullPath);
            Report(e.FullPath);
        };
        // a lost batch (the buffer ran over) is taken as a change of everything the packer reads
        _watcher.Error += (_, _) => posts.Post(() => changed("templates"));
        _watcher.EnableRaisingEvents = true;
    }

    public void Dispose() => _watcher.Dispose();
}
