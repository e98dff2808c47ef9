using Pictavo.Content.Sounds;

namespace Pictavo.Content.Band;

/// <summary>
/// The band's song: 96 beats per minute, 16 bars of 4/4, exactly 40 s. The score (every note of every stem, on sample
/// positions) is plain data here; <see cref="BandStems"/> renders it.
/// </summary>
public static class BandSong
{
    public const float Bpm = 96f;
    public const int Bars = 16;
    public const int BeatsPerBar = 4;
    public const int Rate = Synth.Rate;

    /// <summary>Samples per beat: 0.625 s.</summary>
    public const int Beat = Rate * 60 / 96;

    public const int Bar = Beat * BeatsPerBar;

    /// <summary>1,920,000 samples, 40 s.</summary>
    public const int Length = Bar * Bars;

    public const float Seconds = (float)Length / Rate;

    public const int Eighth = Beat / 2;
    public const int Sixteenth = Beat / 4;

    /// <summary>One note: where it starts and how long it lasts (samples), its pitch (MIDI) and its loudness.</summary>
    public readonly record struct Note(int Start, int Length, double Pitch, float Velocity, int Kind = 0, char Vowel = 'a');

    /// <summary>Drum kinds of <see cref="Note.Kind"/>.</summary>
    public const int Kick = 0, Snare = 1, Hat = 2;

    /// <summary>One chord per bar, as MIDI roots and their triads: C, A minor, F, G, four times.</summary>
    private static readonly int[][] Chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];

    public static int[] ChordOfBar(int bar) => Chords[bar % Chords.Length];

    // Scale degrees of C major the melody walks through, one per sung word, a line per two bars.
    private static readonly int[][] Melody =
    [
        [4, 4, 5, 4, 2, 0, 2],
        [2, 4, 5, 7, 5, 4],
        [0, 2, 4, 4, 5, 4, 2, 1],
        [1, 2, 4, 2, 1, 0],
        [4, 5, 4, 2, 4, 5],
        [5, 4, 2, 4, 5, 7],
        [7, 5, 4, 5, 4, 2, 4],
        [4, 2, 1, 2, 4, 2, 0],
    ];

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    public static IReadOnlyList<Note> Drums { get; } = BuildDrums();
    public static IReadOnlyList<Note> BassLine { get; } = BuildBass();
    public static IReadOnlyList<Note> KeysChords { get; } = BuildKeys();
    public static IReadOnlyList<Note> Shaker { get; } = BuildShaker();
    public static IReadOnlyList<Note> Voice { get; } = BuildVoice(harmony: false);
    public static IReadOnlyList<Note> Harmony { get; } = BuildVoice(harmony: true);

    private static List<Note> BuildDrums()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            int b = bar * Bar;
            for (int e = 0; e < 8; e++) notes.Add(new Note(b + e * Eighth, Eighth, 0, e % 2 == 0 ? 0.8f : 0.55f, Hat));
            notes.Add(new Note(b, Beat, 0, 1f, Kick));
            notes.Add(new Note(b + 2 * Beat, Beat, 0, 0.95f, Kick));
            if (bar % 2 == 1) notes.Add(new Note(b + 2 * Beat + Eighth, Beat, 0, 0.7f, Kick));
            notes.Add(new Note(b + Beat, Beat, 0, 0.9f, Snare));
            notes.Add(new Note(b + 3 * Beat, Beat, 0, 0.95f, Snare));
        }
        notes.Sort((x, y) => x.Start.CompareTo(y.Start));
        return notes;
    }

    private static List<Note> BuildBass()
    {
        var notes = new List<Note>();
        int[] pattern = [0, 0, 7, 12];
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = ChordOfBar(bar)[0] - 12;
            for (int beat = 0; beat < 4; beat++)
                notes.Add(new Note(bar * Bar + beat * Beat, Beat - Sixteenth / 2, root + pattern[beat], beat == 0 ? 1f : 0.8f));
        }
        return notes;
    }

    private static List<Note> BuildKeys()
    {
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
            foreach (int half in (int[])[0, 2])
                foreach (int pitch in ChordOfBar(bar))
                    notes.Add(new Note(bar * Bar + half * Beat, 2 * Beat, pitch + 12, half == 0 ? 0.9f : 0.7f));
        return notes;
    }

    private static List<Note> BuildShaker()
    {
        var notes = new List<Note>();
        for (int i = 0; i < Bars * 16; i++) notes.Add(new Note(i * Sixteenth, Sixteenth, 0, i % 4 == 2 ? 1f : i % 2 == 1 ? 0.45f : 0.65f));
        return notes;
    }

    private static double Degree(int degree) => 60 + 12 * (degree / 7) + Major[degree % 7];

    private static List<Note> BuildVoice(bool harmony)
    {
        var notes = new List<Note>();
        for (int line = 0; line < BandLyrics.Lines.Count; line++)
        {
            string[] words = BandLyrics.Lines[line].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int[] degrees = Melody[line];
            int start = line * 2 * Bar;
            int end = start + (line == BandLyrics.Lines.Count - 1 ? Bar + Beat : 2 * Bar - Beat);
            int step = Math.Min(Beat, (end - start) / words.Length / Eighth * Eighth);
            for (int w = 0; w < words.Length; w++)
            {
                int at = start + w * step;
                int length = w == words.Length - 1 ? end - at : step - Sixteenth / 2;
                int degree = degrees[w % degrees.Length] + (harmony ? 2 : 0);
                notes.Add(new Note(at, length, Degree(degree), 0.9f, 0, VowelOf(words[w])));
            }
        }
        return notes;
    }

    private static char VowelOf(string word)
    {
        foreach (char c in word.ToLowerInvariant())
            if ("aeiou".Contains(c)) return c;
        return 'a';
    }

    /// <summary>Start times (seconds) of the notes of a stem, each time once, in order.</summary>
    public static double[] Onsets(IEnumerable<Note> notes) =>
        notes.Select(n => n.Start).Distinct().Order().Select(s => (double)s / Rate).ToArray();

    /// <summary>The moments any of drums, bass or keys starts a note: what a listener hears as the mix's onsets.</summary>
    public static double[] DistinctOnsets() => Onsets(Drums.Concat(BassLine).Concat(KeysChords));
}
