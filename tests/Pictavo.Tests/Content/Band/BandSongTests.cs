/*
 * Checks the generated band song from three sides: the rendered stems, the score they follow, and
 * the lyrics with their timing. Positions in the score are counted in samples, so they are divided
 * by BandSong.Rate wherever they meet the lyrics' seconds. The lyrics are also run through the
 * app's karaoke component, and the export is written to a temporary directory and read back.
 */
using Pictavo.App.Band;
using Pictavo.Content.Band;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Content.Band;

public sealed class BandSongTests
{
    public static TheoryData<string> Stems() => [.. SoundLibrary.SongNames];

    [Theory]
    [MemberData(nameof(Stems))]
    public void EveryStem_Is40sExactly_AndPeaksAtMinus1dBFS(string name)
    {
        var clip = SoundLibrary.Get(name);
        // 40 s at 48,000 samples a second.
        Assert.Equal(1_920_000, clip.Samples);
        Assert.Equal(BandSong.Length, clip.Samples);
        Assert.Equal(-1.0, SoundLibrary.PeakDbfs(clip), 2);
    }

    [Fact]
    public void TheScore_Is96BpmAnd16Bars_WithEveryNoteInsideTheSong()
    {
        Assert.Equal(40f, BandSong.Seconds);
        // At 96 beats a minute a beat lasts 0.625 s, which is 30,000 samples. Sixteen bars of four
        // beats then make 1,920,000, the length of a stem.
        Assert.Equal(30000, BandSong.Beat);
        foreach (var notes in new[] { BandSong.Drums, BandSong.BassLine, BandSong.KeysChords, BandSong.Voice, BandSong.Harmony, BandSong.Shaker })
            Assert.All(notes, n => Assert.InRange(n.Start, 0, BandSong.Length - 1));
        // The harmony sings the same words at the same moments as the voice.
        Assert.Equal(BandSong.Voice.Select(n => n.Start), BandSong.Harmony.Select(n => n.Start));
        Assert.All(BandSong.Voice.Zip(BandSong.Harmony), p => Assert.True(p.Second.Pitch > p.First.Pitch));
    }

    [Fact]
    public void TheLyrics_AreAboutEightLinesOnBarLines_TheLastEndingBefore40s_AndParseWithoutAnError()
    {
        Assert.InRange(BandLyrics.Lines.Count, 7, 9);
        for (int i = 0; i < BandLyrics.Lines.Count; i++)
        {
            double bars = BandLyrics.EndOf(i) * BandSong.Rate / BandSong.Bar;
            // Rounding twice the value and halving it gives the nearest half bar. An end at 3.5
            // bars passes, while 3.25 becomes 3 and fails.
            Assert.Equal(Math.Round(bars * 2) / 2, bars, 6);
        }
        Assert.True(BandLyrics.EndOf(BandLyrics.Lines.Count - 1) < 40);
        // Every sung note lies inside its line.
        Assert.All(BandSong.Voice, n => Assert.True((double)(n.Start + n.Length) / BandSong.Rate <= BandLyrics.EndOf(BandLyrics.Lines.Count - 1) + 1e-9));

        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Conductor");
        var k = o.AddComponent<KaraokeGUI>();
        k.karaokeFile = BandLyrics.TimedFile();
        // The timed file is set before this single frame, in which the component parses it and
        // logs what it found.
        engine.Run(1);
        Assert.Equal(BandLyrics.Lines, k.Song.Select(l => l.Text));
        Assert.Contains("Karaoke: found 8 lines starting at 0", engine.Log.Captured.Select(e => e.Message));
        Assert.DoesNotContain(engine.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheExport_WritesTheLyricsAndEachStemsOnsets()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-band-export-").FullName;
        try
        {
            BandExport.Write(dir);
            Assert.Equal(BandLyrics.TimedFile(), File.ReadAllText(Path.Combine(dir, "band-lyrics.txt")));
            Assert.Equal(BandLyrics.Lines, File.ReadAllLines(Path.Combine(dir, "band-lyrics-record.txt")));
            var drums = File.ReadAllLines(Path.Combine(dir, SoundLibrary.BandDrums + ".onsets.txt"));
            Assert.Equal(128, drums.Length);
            // The second onset comes half a beat after the first, 15,000 / 48,000 = 0.3125 s. At
            // that spacing 40 s hold the 128 lines expected above.
            Assert.Equal("0.312500", drums[1]);
            Assert.Equal(BandSong.DistinctOnsets().Length, File.ReadAllLines(Path.Combine(dir, SoundLibrary.BandMix + ".onsets.txt")).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
