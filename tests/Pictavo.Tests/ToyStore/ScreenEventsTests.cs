/*
 * Checks what a visitor's touch leaves behind: analytics events on disk and the mascot's giggle
 * and animation. Each test builds a QuillstoneFixture on a prepared data folder, opens the bike
 * card with Find, presses or touches, and runs the engine before it looks. Events turns the log
 * file into short strings that can be compared exactly, while Giggles inspects the audio sources.
 */
using System.Text.Json;
using Pictavo.App.ToyStore;
using Pictavo.Engine.UI;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class ScreenEventsTests
{
    [Fact]
    public void TheSceneAndItsControlsReport_ButThePawsDoNot()
    {
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1)));
        f.Find("QuillBike");
        // The paws are pressed in the same run as two buttons that do report, so missing paw
        // events can't be explained by a log that was never written.
        foreach (var name in new[] { "LeftPawButton", "RightPawButton", "IconBike", "HelpCloseButton" })
            f.Engine.FindObject(name)!.GetComponent<Button>()!.Press();
        f.Engine.Run(5);
        var events = Events(f.DataDir);
        Assert.Contains("SceneLoaded(sceneName=Quillstone, eventName=SceneLoaded)", events);
        Assert.Contains("Quillstone(trackingFound=QuillBike, eventName=Quillstone)", events);
        Assert.Contains("ButtonPressed(buttonName=IconBike, eventName=ButtonPressed)", events);
        Assert.Contains("ButtonPressed(buttonName=HelpCloseButton, eventName=ButtonPressed)", events);
        Assert.DoesNotContain(events, e => e.Contains("Paw", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTitlePageMascot_GigglesOncePerThreeSeconds_AndSwingsAgainWhenHisPageShowsAgain()
    {
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1)));
        f.Find("QuillBike");
        var mascot = f.Manager.bikeToyTitlePage!.GetComponentInChildren<TitlepagePumkoController>()!;
        mascot.OnTouched();
        Assert.Equal(1, Giggles(f));
        // The second touch comes at 0.5 s and must add no giggle. The check 3.2 s after the first
        // touch also shows that the ignored touch didn't restart the three seconds, since only 2.7
        // s have passed since then.
        f.Seconds(0.5f);
        Assert.Equal("Laughing", mascot.animator!.CurrentState?.Name);
        mascot.OnTouched();
        Assert.Equal(1, Giggles(f));
        f.Seconds(2.7f);
        Assert.False(mascot.isGiggleAnimationPlaying);
        mascot.OnTouched();
        Assert.True(mascot.isGiggleAnimationPlaying);

        f.Manager.bikeToyTitlePage.SetActive(false);
        f.Engine.Run(2);
        f.Manager.bikeToyTitlePage.SetActive(true);
        f.Engine.Run(3);
        Assert.Equal("Swing", mascot.animator.CurrentState?.Name);
    }

    private static int Giggles(QuillstoneFixture f) =>
        f.Engine.FindObjectOfType<Pictavo.App.Audio.AudioManager>()!.GetComponents<Pictavo.Engine.Audio.AudioSource>()
            .Count(s => s.Clip?.Name.StartsWith("giggle", StringComparison.Ordinal) == true);

    /// <summary>
    /// Gives one string per event in file order, such as ButtonPressed(buttonName=IconBike,
    /// eventName=ButtonPressed). A missing file gives an empty list, and a line without an "event"
    /// property is skipped.
    /// </summary>
    private static List<string> Events(string folder)
    {
        string path = Path.Combine(folder, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);
        if (!File.Exists(path)) return [];
        // The fixture is still running here, so the file is opened with write sharing to tolerate
        // a writer that has it open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var events = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("event", out var name)) continue;
            var ps = root.GetProperty("params").EnumerateArray().Select(p => $"{p.GetProperty("name").GetString()}={p.GetProperty("value").GetRawText().Trim('"')}");
            events.Add($"{name.GetString()}({string.Join(", ", ps)})");
        }
        return events;
    }
}
