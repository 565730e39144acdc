using System.Collections;
using Brenmark.Assets;
using Brenmark.Audio;
using Brenmark.Mathematics;
using Brenmark.Preferences;
using Brenmark.Timing;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.UI.Sound;

/// <summary>
/// Registered as "SoundManager". Plays one looping background track on the holder's audio source and
/// one-shot effects over it; clips come from the built-in resources by path and stay cached by name.
/// Two stored settings switch music and effects on or off; the host only reads them.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the manager instance")]
public class SoundManager : Manager
{
    public const string BackSoundKey = "Korvane_BackSound";
    public const string SoundEffectKey = "Korvane_SoundEffect";

    private AudioSource? audio;
    private readonly Hashtable sounds = [];

    protected override void Start() => audio = GetComponent<AudioSource>();

    /// <summary>Caches value under key unless key already has a clip or value is none.</summary>
    public void Add(string key, AudioClip? value)
    {
        if (key is null || value is null || sounds.ContainsKey(key)) return;
        sounds.Add(key, value);
    }

    [Brenmark.Lua.ScriptHidden]
    public AudioClip? Get(string key) => key is null ? null : sounds[key] as AudioClip;

    /// <summary>The cached clip under path, else the built-in resource at path (cached when found).</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var clip = Get(path);
        if (clip is not null) return clip;
        clip = path is null ? null : Resources.Load<AudioClip>(path);
        if (clip is not null) Add(path!, clip);
        return clip;
    }

    public bool CanPlayBackSound() => Settings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Settings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// Starts, keeps or stops the background track. The same track means one is set and name contains
    /// its name; that one keeps playing when canPlay is true.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = Source;
        if (source is null) return;
        if (IsCurrent(source, name))
        {
            if (canPlay) return;
            source.Stop();
            source.Time = 0;
            source.Clip = null;
            Host.Get<ScriptHooks>().ClearMemory();
            return;
        }
        if (canPlay)
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.Clip = null;
        Host.Get<ScriptHooks>().ClearMemory();
    }

    /// <summary>Resumes (canPlay) or pauses the background track if it is the one named.</summary>
    public void PauseSound(string name, bool canPlay)
    {
        var source = Source;
        if (source is null || !IsCurrent(source, name)) return;
        if (canPlay) source.UnPause();
        else source.Pause();
    }

    /// <summary>Plays clip once at position at full volume, when effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position, 1);
    }

    /// <summary>Plays the cached clip sname once at the origin, when effects are on; it never loads.</summary>
    public void PlaySound(string sname, float volume)
    {
        if (!CanPlaySoundEffect()) return;
        if (Get(sname) is { } clip) AudioSource.PlayClipAtPoint(clip, Vector3.zero, volume);
    }

    /// <summary>The background track's position in whole seconds; 0 without a source or a track.</summary>
    public int GetSoundTime() => Source is { Clip: not null } source ? (int)source.Time : 0;

    public void SetSoundTime(int nTime)
    {
        if (Source is { Clip: not null } source) source.Time = nTime;
    }

    /// <summary>
    /// Puts a new clip in place of every cached one that <paramref name="fresh"/> replaces (a development
    /// tool that read their bundle again). A background track that was one of them carries on with the
    /// new clip from where it was.
    /// </summary>
    [Brenmark.Lua.ScriptHidden]
    public void ReplaceClips(Func<AudioClip, AudioClip?> fresh)
    {
        ArgumentNullException.ThrowIfNull(fresh);
        foreach (var key in sounds.Keys.Cast<object>().ToArray())
            if (sounds[key] is AudioClip old && fresh(old) is { } clip) sounds[key] = clip;
        if (Source is { Clip: { } current } source && fresh(current) is { } track)
        {
            var (time, playing) = (source.Time, source.IsPlaying || source.Loop);
            source.Clip = track;
            source.Time = track.Length > 0 ? Math.Min(time, track.Length - 0.01f) : 0;
            if (playing) source.Play();
        }
    }

    /// <summary>The audio source, also when the scripts call before this manager's first frame.</summary>
    private AudioSource? Source
    {
        get
        {
            if (audio is null || audio.IsDestroyed) audio = GetComponent<AudioSource>();
            return audio;
        }
    }

    private static bool IsCurrent(AudioSource source, string name) =>
        source.Clip is { Name.Length: > 0 } clip && name is not null && name.Contains(clip.Name, StringComparison.Ordinal);
}
