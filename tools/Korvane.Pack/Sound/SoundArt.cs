namespace Korvane.Pack.Sound;

/// <summary>
/// One sound the packer synthesises: its sample rate, length, loudness and what it is made of, either
/// a list of parts (struck modes, noise bursts, notes) or a piece of music.
/// </summary>
public sealed record SoundArt(
    string Name,
    int Rate,
    float Length,
    float Peak,
    IReadOnlyList<SoundPart> Parts,
    SoundScatter? Scatter,
    MusicArt? Music);

/// <summary>
/// One sounding element, starting at <see cref="At"/> seconds: a "mode" (a damped sine, as of a struck
/// body), "noise" (a band-passed burst), or a note ("bell", "pluck", "pad") at <see cref="Frequency"/>.
/// <see cref="Decay"/> is the time the sound takes to fall to about a third; <see cref="Duration"/> bounds notes.
/// </summary>
public sealed record SoundPart(
    string Kind,
    float At,
    float Amp,
    float Frequency,
    float Decay,
    float Duration,
    float BandLow,
    float BandHigh);

/// <summary>The parts repeated <see cref="Count"/> times over <see cref="Spread"/> seconds, each copy detuned and scaled at random.</summary>
public sealed record SoundScatter(int Count, float Spread, float Detune, float MinGain, int Seed);

/// <summary>A loop: bars of chords under a melody from a scale, drawn from a seed so every pack gives the same piece.</summary>
public sealed record MusicArt(
    float Tempo,
    int Bars,
    int BeatsPerBar,
    string Key,
    int[] Scale,
    string[] Chords,
    int Seed,
    float MelodyLevel,
    float PadLevel,
    float BassLevel,
    float Echo);
