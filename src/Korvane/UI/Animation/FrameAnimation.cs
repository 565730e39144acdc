using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;
using Korvane.Framework;

namespace Korvane.UI.Animation;

/// <summary>
/// Plays named animations of sprite frames on its object's image. An animation plays a number of times
/// (0: endlessly) and tells its listeners when it starts, when a frame with an event is shown and when it
/// completes.
/// </summary>
public class FrameAnimation : Behaviour
{
    private readonly Dictionary<string, List<Action<FrameAnimationEvent>>> _listeners = new(StringComparer.Ordinal);
    private FrameAnimationClip? _playing;
    private int _frame;
    private int _loopsLeft;
    private double _elapsed;
    private string _lastName = "";

    /// <summary>The animations by name.</summary>
    public List<FrameAnimationClip> animations = [];

    /// <summary>The play count the next play uses when it is not given one; negative: the animation's own.</summary>
    public int playTimes = -1;

    /// <summary>Played when the object starts; empty plays nothing.</summary>
    public string defaultAnimation = "";

    public string lastAnimationName => _lastName;

    public bool isPlaying => _playing is not null;

    public int currentFrame => _frame;

    public FrameAnimationClip? GetAnimation(string name) => animations.Find(a => a.name == name);

    /// <summary>Adds a listener for one event type; the same listener added twice is called twice.</summary>
    public void AddEventListener(string type, Action<FrameAnimationEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = [];
        list.Add(listener);
    }

    public void RemoveEventListener(string type, Action<FrameAnimationEvent> listener)
    {
        if (type is not null && _listeners.TryGetValue(type, out var list)) list.Remove(listener);
    }

    public bool HasEventListener(string type) => type is not null && _listeners.TryGetValue(type, out var l) && l.Count > 0;

    /// <summary>
    /// Plays the named animation times times (0: endlessly; negative: the play count set on the component,
    /// else the animation's own). An unknown name plays nothing and is reported false.
    /// </summary>
    public bool Play(string name, int times = -1)
    {
        var clip = name is null ? null : GetAnimation(name);
        if (clip is null || clip.frames.Count == 0) return false;
        _playing = clip;
        _lastName = clip.name;
        _frame = 0;
        _elapsed = 0;
        _loopsLeft = times >= 0 ? times : playTimes >= 0 ? playTimes : clip.playTimes;
        ShowFrame();
        Dispatch(FrameAnimationEvent.START, "");
        FrameEvent();
        return true;
    }

    /// <summary>Stops the named animation if it is the one playing; no name stops whatever plays.</summary>
    public void Stop(string? name = null)
    {
        if (_playing is null) return;
        if (name is not null && name != _playing.name) return;
        _playing = null;
    }

    /// <summary>Moves the animation on by dt seconds; the frame loop calls it with each frame's time.</summary>
    public void Advance(double dt)
    {
        var clip = _playing;
        if (clip is null || clip.frameRate <= 0) return;
        _elapsed += dt;
        var step = 1.0 / clip.frameRate;
        while (_playing == clip && _elapsed >= step)
        {
            _elapsed -= step;
            if (_frame + 1 < clip.frames.Count)
            {
                _frame++;
            }
            else if (_loopsLeft == 1)
            {
                _playing = null;
                Dispatch(FrameAnimationEvent.COMPLETE, "");
                return;
            }
            else
            {
                if (_loopsLeft > 1) _loopsLeft--;
                _frame = 0;
            }
            ShowFrame();
            FrameEvent();
        }
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(defaultAnimation) && _playing is null) Play(defaultAnimation);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    private void ShowFrame()
    {
        if (_playing is null || GetComponent<Image>() is not { } image) return;
        image.Sprite = _playing.frames[_frame];
    }

    private void FrameEvent()
    {
        if (_playing is { } clip && clip.frameEvents.TryGetValue(_frame, out var eventName))
            Dispatch(FrameAnimationEvent.FRAME_EVENT, eventName);
    }

    private void Dispatch(string type, string frameEventName)
    {
        if (!_listeners.TryGetValue(type, out var list) || list.Count == 0) return;
        var e = new FrameAnimationEvent(type, this, _lastName, frameEventName);
        foreach (var listener in list.ToArray())
        {
            try
            {
                listener(e);
            }
            catch (Exception ex)
            {
                Log.Error("FrameAnimation " + type + " listener error on " + Name + ": " + ex.Message);
            }
        }
    }

}
