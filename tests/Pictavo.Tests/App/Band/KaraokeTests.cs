/*
 * Feeds karaoke texts to KaraokeGUI on a headless engine and checks the parsed lines, the two
 * labels, the log and the recorded file. The Karaoke helper builds labels and component, activates
 * them and runs one frame, after which the song is parsed and Play may be called. A timed text
 * holds the delay first, then pairs of a time and a line. Each time is when its line ends, counted
 * from the end of the delay.
 */
using System.Globalization;
using Pictavo.App.Band;
using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Band;

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own engine, labels and temporary
/// directory, and Dispose clears them afterwards.
/// </summary>
public sealed class KaraokeTests : IDisposable
{
    private readonly EngineHost _engine = TestEngines.Create();
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-karaoke-").FullName;
    /// <summary>
    /// Null until Karaoke has run, so a test must call it before reading a label.
    /// </summary>
    private Text _current = null!, _next = null!;

    public void Dispose()
    {
        // The engine goes first so that nothing is running over the directory when it is deleted,
        // along with any recording inside.
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    private KaraokeGUI Karaoke(string file, bool record = false, string recordLyrics = "")
    {
        var canvas = _engine.CreateCanvas("Lyrics");
        _current = canvas.CreateElement("LyricCurrent").SceneObject.AddComponent<Text>();
        _next = canvas.CreateElement("LyricNext").SceneObject.AddComponent<Text>();
        // The dash marks a label as untouched, which tells "never written" apart from "written
        // with an empty line".
        _current.Value = "-";
        _next.Value = "-";
        var o = _engine.CreateObject("Conductor");
        // The object stays inactive until every field is set, because activation and the first
        // frame are when the component reads them.
        o.SetActive(false);
        var k = o.AddComponent<KaraokeGUI>();
        k.karaokeFile = file;
        k.recordMode = record;
        k.recordLyricsFile = recordLyrics;
        k.recordFilePath = Path.Combine(_dir, KaraokeGUI.RecordFileName);
        k.lineCurrent = _current;
        k.lineNext = _next;
        o.SetActive(true);
        _engine.Run(1);
        return k;
    }

    private string[] Logged() => _engine.Log.Captured.Select(e => e.Message).ToArray();

    [Fact]
    public void TheTimedFile_GivesTheDelayAndThePairs_AndSaysHowManyLines()
    {
        var k = Karaoke("1.5\n4.0\nFirst line\n7.25\nSecond line");
        Assert.Equal(1.5f, k.SongDelay);
        Assert.Equal([new KaraokeSongLine("First line", 4f), new KaraokeSongLine("Second line", 7.25f)], k.Song);
        Assert.Contains("Karaoke: found 2 lines starting at 1.5", Logged());
    }

    /// <summary>
    /// Each row would misread a number under the machine's culture: with a comma for decimals "3,5"
    /// would give 3.5, and with a comma for groups it could give 35. The expected result is 0 in
    /// all rows, while " 2.25 " keeps its value despite the spaces.
    /// </summary>
    [Theory]
    [InlineData(",", ".")]
    [InlineData(",", " ")]
    [InlineData(".", ",")]
    public void Numbers_ReadTheSameInEveryCulture(string decimalSeparator, string groupSeparator)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A kiosk set up with a comma for decimals (the machine has no culture data, so one is made).
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
            culture.NumberFormat.NumberGroupSeparator = groupSeparator;
            CultureInfo.CurrentCulture = culture;
            var k = Karaoke("0.5\n 2.25 \nA\n3,5\nB");
            Assert.Equal(0.5f, k.SongDelay);
            Assert.Equal([2.25f, 0f], k.Song.Select(l => l.Time));
            Assert.Contains("Karaoke: found 2 lines starting at 0.5", Logged());
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails; otherwise later tests could inherit it.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// 1e40 is beyond the float range of about 3.4e38, so it counts with the infinities. As zero,
    /// line A is over at once and B shows within two frames; an infinite time would hold A forever.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    [InlineData("soon")]
    public void ATimeThatIsNotAFiniteNumber_CountsAsZero(string time)
    {
        var k = Karaoke($"0\n{time}\nA\n2\nB");
        Assert.Equal(0f, k.Song[0].Time);
        k.Play();
        _engine.Run(2);
        Assert.Equal("B", _current.Value);
    }

    /// <summary>
    /// The final line feed leaves an empty piece with no partner. The two whole pairs survive, but
    /// the parse error takes the place of the "found" message.
    /// </summary>
    [Fact]
    public void AFileEndingInALineFeed_KeepsItsPairs_AndLogsTheParseError()
    {
        var k = Karaoke("0\n1\nA\n2\nB\n");
        Assert.Equal(2, k.Song.Count);
        Assert.Contains(KaraokeGUI.ParseError, Logged());
        Assert.DoesNotContain(Logged(), m => m.StartsWith("Karaoke: found", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileOfOneLine_HasADelayAndNoLines_AndPlayEndsWithoutTouchingTheLabels()
    {
        var k = Karaoke("2");
        Assert.Equal(2f, k.SongDelay);
        Assert.Empty(k.Song);
        k.Play();
        _engine.Run(1);
        Assert.False(k.IsPlaying);
        Assert.Equal(("-", "-"), (_current.Value, _next.Value));
    }

    /// <summary>
    /// With the 0.5 s delay the lines end at 1.5, 2.5 and 3.5 s. The checks fall at 61, 94, 154 and
    /// 214 frames, or about 1.02, 1.57, 2.57 and 3.57 s, each just past the change it looks for
    /// except the first, which is well before one.
    /// </summary>
    [Fact]
    public void Lines_PassOnTime_TheLastOneStaysOnBothLabels()
    {
        var k = Karaoke("0.5\n1\nOne\n2\nTwo\n3\nThree");
        k.Play();
        _engine.Run(1);
        Assert.Equal(("One", "Two"), (_current.Value, _next.Value));
        _engine.Run(60); // 1.0 s in: line one is over at 1.5
        Assert.Equal("One", _current.Value);
        _engine.Run(33);
        Assert.Equal(("Two", "Three"), (_current.Value, _next.Value));
        _engine.Run(60);
        Assert.Equal(("Three", "Three"), (_current.Value, _next.Value));
        _engine.Run(60);
        Assert.False(k.IsPlaying);
        Assert.Equal(("Three", "Three"), (_current.Value, _next.Value));
    }

    [Fact]
    public void WithASingleLine_TheNextLabelIsNeverWritten()
    {
        var k = Karaoke("0\n1\nOnly");
        k.Play();
        // 90 frames are 1.5 s, beyond the line's end at 1 s, so the check also covers the end of
        // the song.
        _engine.Run(90);
        Assert.Equal(("Only", "-"), (_current.Value, _next.Value));
    }

    [Fact]
    public void AfterAStall_TheDisplayCatchesUpOneLinePerPass()
    {
        var k = Karaoke("0\n0.1\nA\n0.2\nB\n0.3\nC\n9\nD");
        k.Play();
        _engine.Run(1, 5f);
        int passed = k.LineIndex;
        // A frame may make more than one GUI pass, and each pass moves on by one line at most,
        // hence one or two lines after the stall. A, B and C are all over by 5 s; D lasts until 9
        // s, so the index stops at 3.
        Assert.InRange(passed, 1, 2);
        while (passed < 3)
        {
            _engine.RunGuiPass();
            Assert.Equal(++passed, k.LineIndex);
        }
        _engine.RunGuiPass();
        Assert.Equal(3, k.LineIndex);
        Assert.Equal("D", _current.Value);
    }

    [Fact]
    public void PlayWhileRunning_LeavesTheDisplayAlone_AndAfterTheEndStartsAgain()
    {
        var k = Karaoke("0\n1\nA\n2\nB");
        k.Play();
        _engine.Run(70);
        Assert.Equal(1, k.LineIndex);
        // After 70 frames, 1.17 s, line A is over. A restart here would set the index back to 0.
        k.Play();
        _engine.Run(1);
        Assert.Equal(1, k.LineIndex);
        _engine.Run(60);
        Assert.False(k.IsPlaying);
        k.Play();
        _engine.Run(1);
        Assert.Equal(0, k.LineIndex);
        Assert.Equal("A", _current.Value);
    }

    [Fact]
    public void AKioskRunningForWeeks_StillPassesLinesToTheFrame()
    {
        var k = Karaoke("0\n0.25\nA\n0.5\nB");
        _engine.Run(1, 3_000_000f); // five weeks
        k.Play();
        // 14 frames are 0.233 s and 16 are 0.267 s, either side of the 0.25 s at which A ends.
        // That is also the spacing of float values at three million seconds, so a float clock
        // could not tell these frames apart.
        _engine.Run(14);
        Assert.Equal(0, k.LineIndex);
        _engine.Run(2);
        Assert.Equal(1, k.LineIndex);
    }

    [Fact]
    public void RecordMode_WritesATimeAndALinePerPress_AndIgnoresPressesAfterTheLastLine()
    {
        var k = Karaoke("", record: true, recordLyrics: "one\ntwo\nthree\nfour\nfive");
        Assert.Equal(5, k.Song.Count);
        k.Play();
        var input = _engine.SimulatedInput;
        _engine.Input.Injected = input;
        // Seven presses for five lines: the last two must add nothing to the file, which stays at
        // ten rows, a time and a line for each of five presses.
        for (int press = 0; press < 7; press++)
        {
            _engine.Run(30);
            input.HoldKey(Key.A);
            _engine.Run(1);
            input.ReleaseKey(Key.A);
            _engine.Run(1);
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, KaraokeGUI.RecordFileName));
        Assert.Equal(10, lines.Length);
        string[] words = ["one", "two", "three", "four", "five"];
        for (int i = 0; i < 5; i++)
        {
            Assert.Matches(@"^\d+\.\d\d$", lines[2 * i]);
            Assert.Equal(words[i], lines[2 * i + 1]);
        }
        // One round is 30 idle frames, one held and one released; 32 / 60 s is 0.533, written with
        // two decimals.
        Assert.Equal("0.53", lines[0]);
        Assert.Equal(5, k.LineIndex);
    }
}
