namespace Korvane.Pack.Sound;

/// <summary>Note names ("A4", "C#5", "Bb3") as frequencies, and chords as scale degrees.</summary>
public static class Pitch
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G, from C

    /// <summary>The equal-tempered frequency of a note (A4 = 440 Hz), or null for a name that is no note.</summary>
    public static float? Frequency(string note) => Midi(note) is { } m ? FromMidi(m) : null;

    public static float FromMidi(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>The MIDI number of a note name, or null.</summary>
    public static int? Midi(string note)
    {
        if (string.IsNullOrEmpty(note)) return null;
        var letter = char.ToUpperInvariant(note[0]) - 'A';
        if (letter is < 0 or > 6) return null;
        var i = 1;
        var shift = 0;
        if (i < note.Length && note[i] is '#' or 'b') shift = note[i++] == '#' ? 1 : -1;
        if (!int.TryParse(note.AsSpan(i), out var octave) || octave is < 0 or > 9) return null;
        return 12 * (octave + 1) + Semitones[letter] + shift;
    }

    /// <summary>Semitones above the key of a chord's root, third and fifth, for the chords of a major key.</summary>
    public static int[]? ChordDegrees(string chord) => chord switch
    {
        "I" => [0, 4, 7],
        "ii" => [2, 5, 9],
        "iii" => [4, 7, 11],
        "IV" => [5, 9, 12],
        "V" => [7, 11, 14],
        "vi" => [9, 12, 16],
        _ => null,
    };
}
