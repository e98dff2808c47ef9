/*
 * Checks that EventSequence.Next finds the next event number from the end of the events file when
 * the sequence file it is also given does not exist. Each row supplies a text and the last number
 * in it that should count.
 */
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Platform.Analytics;

public sealed class EventSequenceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pictavo-sequence-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Event(long seq) => $"{{\"seq\":{seq},\"event\":\"scene_start\",\"params\":[]}}\n";

    public static TheoryData<string, string, long> Tails => new()
    {
        { "no file", "", 0 },
        { "the last of many lines", string.Concat(Enumerable.Range(1, 400).Select(i => Event(i))), 400 },
        { "a torn last line", Event(7) + Event(8) + "{\"seq\":9,\"ev", 8 },
        { "lines without a number", Event(3) + "{\"event\":\"x\"}\n\n  \n", 3 },
        // Beyond the first look at the tail, the earlier number is still found.
        { "six kilobytes that are not ours", Event(41) + new string('x', 6 * 1024) + "\n", 41 },
        { "not ours at all", "plain text\nmore text\n", 0 },
    };

    [Theory]
    [MemberData(nameof(Tails))]
    public void TheNextNumber_FollowsTheLastNumberedLineOfTheEventsFile(string file, string text, long last)
    {
        string events = Path.Combine(_folder, "events.jsonl");
        // The row's name doubles as a switch: this one leaves the events file absent, and
        // numbering must then start at 1.
        if (file != "no file") File.WriteAllText(events, text);
        // The sequence path is never written, so the events text alone decides: with 7 and 8 whole
        // and 9 torn, the answer is 9 again.
        Assert.Equal(last + 1, EventSequence.Next(Path.Combine(_folder, "sequence"), events));
    }
}
