namespace Korvane.Pack.Sound;

/// <summary>
/// Writes a gentle loop as notes: a pad on each bar's chord, a plucked bass on its root, and a plucked
/// melody that wanders the scale, lands on chord tones on the strong beats, breathes at the end of
/// every four bars and comes home to the key note at the end, so the loop starts again naturally.
/// </summary>
public static class MusicComposer
{
    // onsets in eighths of a bar of four beats; the last ones leave room to breathe
    private static readonly int[][] Rhythms = [[0, 2, 4, 6], [0, 3, 4, 6], [0, 2, 3, 4, 6], [0, 4, 5, 6], [0, 2, 4, 5, 6, 7], [0, 1, 2, 4, 6]];
    private static readonly int[][] Breaths = [[0, 4], [0, 2, 4], [0, 3]];
    private static readonly int[] Steps = [-2, -1, -1, 0, 1, 1, 2];

    public static float BeatSeconds(MusicArt m) => 60f / m.Tempo;

    public static float LengthOf(MusicArt m) => m.Bars * m.BeatsPerBar * BeatSeconds(m);

    public static List<SoundPart> Compose(MusicArt m)
    {
        var random = new Random(m.Seed);
        var key = Pitch.Midi(m.Key) ?? 60;
        var beat = BeatSeconds(m);
        var bar = beat * m.BeatsPerBar;
        var eighth = beat / 2;
        var parts = new List<SoundPart>();
        // the melody's notes: two octaves of the scale from the key note
        var ladder = Enumerable.Range(0, 2).SelectMany(o => m.Scale.Select(s => key + 12 * o + s)).Append(key + 24).ToArray();
        var at = ladder.Length / 3;

        for (var b = 0; b < m.Bars; b++)
        {
            var start = b * bar;
            var chord = Pitch.ChordDegrees(m.Chords[b % m.Chords.Length])!;
            foreach (var degree in chord)
                parts.Add(Note("pad", start, key - 12 + degree, m.PadLevel / chord.Length, decay: 0.9f, duration: bar));
            parts.Add(Note("pluck", start, key - 24 + chord[0], m.BassLevel, decay: 1.1f));
            parts.Add(Note("pluck", start + bar / 2, key - 24 + chord[0] + 7, m.BassLevel * 0.6f, decay: 0.9f));

            var last = b == m.Bars - 1;
            var rhythm = last ? [0] : (b % 4 == 3 ? Breaths[random.Next(Breaths.Length)] : Rhythms[random.Next(Rhythms.Length)]);
            foreach (var slot in rhythm)
            {
                at = Math.Clamp(at + Steps[random.Next(Steps.Length)], 0, ladder.Length - 1);
                // strong beats rest on a note of the chord; the last bar on the key note itself
                if (last) at = Array.IndexOf(ladder, key + 12) is var home and >= 0 ? home : at;
                else if (slot % 4 == 0) at = NearestChordTone(ladder, at, key, chord);
                var level = m.MelodyLevel * (slot % 4 == 0 ? 1f : 0.75f) * (0.9f + 0.2f * (float)random.NextDouble());
                parts.Add(Note("pluck", start + slot * eighth * m.BeatsPerBar / 4f, ladder[at], level, decay: last ? 1.6f : 0.8f));
            }
        }
        return parts;
    }

    private static int NearestChordTone(int[] ladder, int at, int key, int[] chord)
    {
        for (var d = 0; d < ladder.Length; d++)
        {
            foreach (var i in new[] { at - d, at + d })
            {
                if (i < 0 || i >= ladder.Length) continue;
                var pc = ((ladder[i] - key) % 12 + 12) % 12;
                if (chord.Any(c => c % 12 == pc)) return i;
            }
        }
        return at;
    }

    private static SoundPart Note(string kind, float at, int midi, float amp, float decay, float duration = 0) =>
        new(kind, at, amp, Pitch.FromMidi(midi), decay, duration, 0, 0);
}
