using System.Globalization;
using System.Text;

namespace Pictavo.Content.Band;

/// <summary>The song's words, a line per two bars, and the timed lyrics file the karaoke reads.</summary>
public static class BandLyrics
{
    public static IReadOnlyList<string> Lines { get; } =
    [
        "Lay a card down on the table",
        "Hear the little band begin",
        "Every picture plays its colour in",
        "Every colour sings along",
        "Turn the drummer find the keys",
        "Let the bass line hum below",
        "When the cards are all together",
        "We are playing one more song",
    ];

    /// <summary>The moment each line is over: the bar line two bars on; the last line leaves its closing bar to the band.</summary>
    public static double EndOf(int line) =>
        line == Lines.Count - 1 ? (2.0 * line + 1.5) * BandSong.Bar / BandSong.Rate : 2.0 * (line + 1) * BandSong.Bar / BandSong.Rate;

    /// <summary>The timed file: the delay (0), then each line's end time and its text. No line feed after the last line.</summary>
    public static string TimedFile()
    {
        var s = new StringBuilder("0");
        for (int i = 0; i < Lines.Count; i++)
            s.Append('\n').Append(EndOf(i).ToString("0.###", CultureInfo.InvariantCulture)).Append('\n').Append(Lines[i]);
        return s.ToString();
    }

    /// <summary>The plain lyrics for record mode: one line per lyric line.</summary>
    public static string RecordFile() => string.Join('\n', Lines);
}
