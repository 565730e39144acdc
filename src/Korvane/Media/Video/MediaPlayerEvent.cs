using Brenmark.Logging;
using Korvane.Framework;

namespace Korvane.Media.Video;

/// <summary>
/// A media player's listeners: (player, event, error code). Listeners run on the main thread in the order
/// added; one that fails is logged and the others still run.
/// </summary>
public sealed class MediaPlayerEvent
{
    private Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(MediaPlayer player, MediaPlayerEventType type, MediaErrorCode error)
    {
        foreach (var listener in _listeners)
        {
            try { listener(player, type, error); }
            catch (Exception e) { Log.Error("media player event listener failed: " + e.Message); }
        }
    }
}
