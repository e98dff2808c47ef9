/*
 * Writes the lyrics files and the onset lists as text, taking the times from the same score the
 * stems are rendered from.
 */
using System.Globalization;
using Pictavo.Content.Sounds;

namespace Pictavo.Content.Band;

/// <summary>What an exported sound folder holds beside the band's stems: the lyrics files and each stem's note onsets.</summary>
internal static class BandExport
{
    public static readonly (string Name, IReadOnlyList<BandSong.Note> Notes)[] StemNotes =
    [
        (SoundLibrary.BandDrums, BandSong.Drums),
        (SoundLibrary.BandBass, BandSong.BassLine),
        (SoundLibrary.BandKeys, BandSong.KeysChords),
        (SoundLibrary.BandVoice, BandSong.Voice),
        (SoundLibrary.BandVoiceHarmony, BandSong.Harmony),
        (SoundLibrary.BandShaker, BandSong.Shaker),
    ];

    /// <summary>
    /// The folder must exist already, since writing a file does not create it; files of the same
    /// names are overwritten.
    /// </summary>
    public static void Write(string dir)
    {
        File.WriteAllText(Path.Combine(dir, "band-lyrics.txt"), BandLyrics.TimedFile());
        File.WriteAllText(Path.Combine(dir, "band-lyrics-record.txt"), BandLyrics.RecordFile());
        foreach (var (name, notes) in StemNotes) WriteOnsets(Path.Combine(dir, name + ".onsets.txt"), BandSong.Onsets(notes));
        // The mix's list merges drums, bass and keys only, each moment once.
        WriteOnsets(Path.Combine(dir, SoundLibrary.BandMix + ".onsets.txt"), BandSong.DistinctOnsets());
    }

    /// <summary>
    /// Six decimals are finer than one sample (about 0.000021 s at 48 kHz), and the invariant
    /// culture keeps the decimal point.
    /// </summary>
    private static void WriteOnsets(string path, double[] onsets) =>
        File.WriteAllLines(path, onsets.Select(t => t.ToString("0.000000", CultureInfo.InvariantCulture)));
}
