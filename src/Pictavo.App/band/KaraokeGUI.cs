using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Band;

/// <summary>One lyric line: its text and the moment (seconds from the song start, before the delay) it is over.</summary>
public sealed record KaraokeSongLine(string Text, float Time);

/// <summary>
/// Shows the lyric line being sung and the one after it while the song plays, from a timed lyrics file: line 0 the
/// delay, then pairs of a time and a text. In record mode the key A ends the current line and appends its time and
/// text to <see cref="recordFilePath"/>, from which an author makes a timed file.
/// </summary>
/// <remarks>
/// Times are kept as the engine's double time, so a kiosk that runs for weeks still passes lines to the frame.
/// Numbers are read and written in the invariant culture: a lyrics file means the same on every kiosk.
/// </remarks>
public sealed class KaraokeGUI : Behaviour
{
    public const string ParseError = "error parsing the song file";
    public const string RecordFileName = "lyrics.txt";

    public Text? lineCurrent;
    public Text? lineNext;
    /// <summary>The timed lyrics file's text.</summary>
    public string karaokeFile = "";
    public bool recordMode;
    /// <summary>Record mode's plain lyrics, one line per lyric line.</summary>
    public string recordLyricsFile = "";
    /// <summary>Where record mode appends; relative paths are taken from the working directory.</summary>
    public string recordFilePath = RecordFileName;

    [NotCopied] private List<KaraokeSongLine> song = [];
    private bool playing;
    private double playingTime;
    private int playingLineIdx;
    private float songDelay;

    public IReadOnlyList<KaraokeSongLine> Song => song;
    public bool IsPlaying => playing;
    public int LineIndex => playingLineIdx;
    public float SongDelay => songDelay;

    private KaraokeSongLine currentLine => song[playingLineIdx];
    private KaraokeSongLine nextLine => song[playingLineIdx + 1];

    protected override void Start()
    {
        song = [];
        if (recordMode)
        {
            foreach (string line in recordLyricsFile.Split('\n')) song.Add(new KaraokeSongLine(line, 0));
            return;
        }
        string[] lines = karaokeFile.Split('\n');
        songDelay = ParseNumber(lines[0]);
        for (int i = 1; i < lines.Length; i += 2)
        {
            if (i + 1 >= lines.Length)
            {
                // A time with no text after it; a file ending in a line feed ends this way too.
                Log.Error(ParseError, this);
                return;
            }
            song.Add(new KaraokeSongLine(lines[i + 1], ParseNumber(lines[i])));
        }
        Log.Info("Karaoke: found " + song.Count.ToString(CultureInfo.InvariantCulture) + " lines starting at " +
                 songDelay.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A lenient number: surrounding blanks allowed; anything else, and a value that is not finite, reads 0.</summary>
    public static float ParseNumber(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Starts the display from the first line, unless it is still running.</summary>
    public void Play()
    {
        if (playing) return;
        playingLineIdx = 0;
        playing = true;
        playingTime = Time.TimeAsDouble;
    }

    /// <summary>Has no effect: the display follows the song's clock, not a pause.</summary>
    public void Pause(bool playing) { }

    protected override void Update()
    {
        if (!recordMode || !Engine.Input.GetKeyUp(Key.A)) return;
        // Presses before the song started, or after the last line, have no line to end.
        if (!playing || playingLineIdx >= song.Count) return;
        double elapsed = Time.TimeAsDouble - playingTime;
        File.AppendAllText(recordFilePath,
            elapsed.ToString("0.00", CultureInfo.InvariantCulture) + "\n" + currentLine.Text + "\n");
        playingLineIdx++;
    }

    protected override void OnGui()
    {
        if (!recordMode)
        {
            if (playingLineIdx < song.Count &&
                Time.TimeAsDouble >= (double)currentLine.Time + songDelay + playingTime)
                playingLineIdx++;
            if (playingLineIdx >= song.Count) playing = false;
        }
        if (!playing || playingLineIdx >= song.Count) return;
        if (lineCurrent != null) lineCurrent.Value = currentLine.Text;
        if (playingLineIdx + 1 < song.Count && lineNext != null) lineNext.Value = nextLine.Text;
    }

    protected override void OnDestroy()
    {
        playingTime = 0;
        playing = false;
        song.Clear();
    }
}
