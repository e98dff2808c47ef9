/*
 * Checks the scores, their displays, the test group that decides who sees them, and the reporting
 * of a finished run. Most tests preset stored values through DataDirWith, start the fixture on
 * that folder and compare the settings with the GUI. Points always reach the stored totals,
 * whereas the displays during a game appear only for group 0. Some tests read the files on disk
 * instead of the settings in memory, because they check when a value is saved.
 */
using System.Text.Json.Nodes;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class ScoreTests
{
    /// <summary>
    /// The vacuum is stored as "VacuumCleaner", though the manager logs it as "Vacuum".
    /// </summary>
    private static readonly string[] ToyKeys = ["BikeScore", "KitchenScore", "MagblokScore", "VacuumCleanerScore"];

    [Fact]
    public void FirstStart_WritesTheGroupAndZeroScores_AllToysWrappedAndTheirIconsLocked()
    {
        using var f = new QuillstoneFixture();
        var store = f.Engine.StoredSettings;
        Assert.Contains(store.GetInt(ScoreManager.TestGroupKey), new[] { -1, 0, 1 });
        // The remainder keeps the sign of the hash, so the group can be -1, 0 or 1: a hash of -7
        // gives -1.
        Assert.Equal(NameHash.Of(f.Engine.Device.UniqueIdentifier) % 2, store.GetInt(ScoreManager.TestGroupKey));
        Assert.True(store.HasKey(ScoreManager.TotalScoreKey));
        Assert.Equal(0, store.GetInt(ScoreManager.TotalScoreKey));
        // The key must exist as well, since a zero alone could be the default for a missing key.
        foreach (var key in ToyKeys) Assert.True(store.HasKey(key) && store.GetInt(key) == 0, key);
        foreach (var toy in Toys.All)
        {
            Assert.True(f.Manager.IsToyWrapped(toy));
            Assert.Equal("Locked", f.Gui.GetToyIconAnimator(toy)!.CurrentState?.Name);
            Assert.True(f.Gui.GetToyIconAnimator(toy)!.GetBool(GUIManager.VisibleFlag));
        }
        Assert.False(f.Manager.bikeToyTitlePage!.ActiveSelf);
        Assert.Equal("0", f.Gui.smallScoreText!.Value);
        Assert.Equal(f.Scores.IsTestGroup(), f.Gui.smallScoreAnimator!.GetBool(GUIManager.IsVisibleFlag));
    }

    /// <summary>
    /// Only 0 is the test group. Switching from -1 or 1 goes to 0, and switching from 0 goes to 1,
    /// so a stored -1 does not come back after two switches.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0, 1)]
    [InlineData(0, true, 1, 0)]
    [InlineData(1, false, 0, 1)]
    public void StoredGroup_IsUsedAsIs_AndSwitchingGoesToTheOtherGroup(int stored, bool testGroup, int afterOne, int afterTwo)
    {
        string dir = DataDirWith(("testGroup", stored));
        using var f = new QuillstoneFixture(dir);
        Assert.Equal(stored, f.Scores.testGroup);
        Assert.Equal(testGroup, f.Scores.IsTestGroup());
        f.Scores.SwitchGroup();
        Assert.Equal(afterOne, f.Engine.StoredSettings.GetInt(ScoreManager.TestGroupKey));
        f.Scores.SwitchGroup();
        Assert.Equal(afterTwo, f.Scores.testGroup);
    }

    [Fact]
    public void TenThousandFixedIds_SplitAboutHalfIntoTheTestGroup_AndAQuarterIntoEachOtherValue()
    {
        var counts = new Dictionary<int, int> { [-1] = 0, [0] = 0, [1] = 0 };
        // The ids follow from i alone, so every run counts the same ones: i = 2 gives 2 * 7919 %
        // 10007 = 5831, or "kiosk-00002-16C7". Even hashes give 0 and odd ones split by sign into
        // -1 and 1. Any other remainder would throw, as the dictionary has no key for it.
        for (int i = 0; i < 10_000; i++) counts[NameHash.Of($"kiosk-{i:D5}-{i * 7919 % 10007:X4}") % 2]++;
        Assert.InRange(counts[0], 4700, 5300);
        Assert.InRange(counts[-1], 2200, 2800);
        Assert.InRange(counts[1], 2200, 2800);
    }

    [Fact]
    public void OtherGroup_SeesNoDisplayDuringAGame_ButItsPointsAccumulate()
    {
        using var f = new QuillstoneFixture(DataDirWith(("testGroup", 1), ("Bike", 1)));
        f.Find("QuillBike");
        f.Scores.AddToScore(Toy.Bike, 7);
        // Group 1 sees neither display, yet its points are stored below.
        Assert.False(f.Gui.smallScoreAnimator!.GetBool(GUIManager.IsVisibleFlag));
        Assert.False(f.Gui.largeScoreAnimator!.GetBool(GUIManager.IsVisibleFlag));
        Assert.Equal(7, f.Engine.StoredSettings.GetInt("BikeScore"));
        Assert.Equal(7, f.Engine.StoredSettings.GetInt("totalScore"));
    }

    [Fact]
    public void TestGroup_SeesBothDisplaysInAGame_TheTotalOnlyOutsideOne()
    {
        using var f = new QuillstoneFixture(DataDirWith(("testGroup", 0), ("Bike", 1), ("totalScore", 40)));
        Assert.Equal("40", f.Gui.smallScoreText!.Value);
        f.Find("QuillBike");
        f.Scores.AddToScore(Toy.Bike, 3);
        Assert.True(f.Gui.largeScoreAnimator!.GetBool(GUIManager.IsVisibleFlag));
        // The large display shows the points of this session, the small one the total: 40 + 3 =
        // 43.
        Assert.Equal(("+3", "43"), (f.Gui.largeScoreText!.Value, f.Gui.smallScoreText.Value));
        f.Lose("QuillBike");
        f.Seconds(2.2f);
        Assert.False(f.Gui.largeScoreAnimator.GetBool(GUIManager.IsVisibleFlag));
        Assert.True(f.Gui.smallScoreAnimator!.GetBool(GUIManager.IsVisibleFlag));
    }

    [Fact]
    public void ResetScores_ZeroesEveryTotal_AndNewPointsStartFromZero()
    {
        using var f = new QuillstoneFixture(DataDirWith(("totalScore", 90), ("KitchenScore", 50)));
        f.Scores.ResetScores();
        Assert.All(ToyKeys, k => Assert.Equal(0, f.Engine.StoredSettings.GetInt(k)));
        // The total must also be cleared in memory; if the old 50 were kept there, this would
        // store 52.
        f.Scores.AddToScore(Toy.Kitchen, 2);
        Assert.Equal((2, 2), (f.Engine.StoredSettings.GetInt("KitchenScore"), f.Engine.StoredSettings.GetInt("totalScore")));
    }

    [Theory]
    [InlineData(99999, false, "+99999", "99999")]
    [InlineData(100000, true, "+100000", "100000")]
    [InlineData(0, false, "+0", "0")]
    public void ScoreDisplays_ShowEveryValue_AndComplainAbove99999(int score, bool complains, string large, string small)
    {
        using var f = new QuillstoneFixture();
        int before = Errors(f.Engine);
        f.Gui.SetLargeScore(score);
        f.Gui.SetSmallScore(score);
        Assert.Equal((large, small), (f.Gui.largeScoreText!.Value, f.Gui.smallScoreText!.Value));
        // Both displays complain on their own, so one score of 100000 logs two messages. It is
        // still shown in full.
        Assert.Equal(complains ? 2 : 0, Errors(f.Engine) - before);
    }

    [Fact]
    public void ChangedScores_ReachTheFileWithinFiveSecondsOfEngineTime_NotOnlyAtQuit()
    {
        using var f = new QuillstoneFixture();
        // Lets the saves that follow startup pass first, so the new points have to wait for a
        // later one.
        f.Seconds(5.5f);
        f.Scores.AddToScore(Toy.Kitchen, 4);
        f.Seconds(1);
        // Holds both when the file has no such key yet and when it still has the zero from
        // startup.
        Assert.NotEqual(4, OnDisk(f, "KitchenScore"));
        // Together with the second above, 5.2 s have passed since the points were added, without
        // the engine quitting.
        f.Seconds(4.2f);
        Assert.Equal(4, OnDisk(f, "KitchenScore"));
        Assert.Equal(4, OnDisk(f, "totalScore"));
    }

    [Fact]
    public void GroupChanger_NineTapsAPauseAndOneMore_DoNotSwitch_TenQuickTapsDo()
    {
        using var f = new QuillstoneFixture(DataDirWith(("testGroup", 1)));
        var changer = f.Engine.FindObjectOfType<GroupChangerButton>()!;
        var credits = changer.creditsPlayAnimationBool!.GetComponent<Animator>()!;
        for (int i = 0; i < 9; i++) { changer.OnClicked(); f.Seconds(0.3f); }
        // With the 0.3 s after the ninth tap this makes a pause of 1.5 s, which ends the series,
        // so the next tap counts as the first and not the tenth.
        f.Seconds(1.2f);
        changer.OnClicked();
        f.Seconds(0.2f);
        Assert.Equal(1, f.Scores.testGroup);
        Assert.False(credits.GetBool(GUIManager.OpenFlag));

        // Gaps of 0.5 s still belong to one series. The group must end at 0, so the taps switch it
        // once and not back again.
        for (int i = 0; i < 10; i++) { changer.OnClicked(); f.Seconds(0.5f); }
        Assert.Equal(0, f.Scores.testGroup);
        Assert.Equal(0, f.Engine.StoredSettings.GetInt(ScoreManager.TestGroupKey));
        Assert.True(credits.GetBool(GUIManager.OpenFlag));
    }

    private static int Errors(EngineHost engine) => engine.Log.Captured.Count(e => e.Message == GUIManager.TooLargeScoreMessage);

    /// <summary>
    /// Reads the saved file, not the settings in memory, and returns null when the file or the key
    /// is missing.
    /// </summary>
    private static int? OnDisk(QuillstoneFixture f, string key)
    {
        string path = Path.Combine(f.DataDir, StoredSettings.FileName);
        if (!File.Exists(path)) return null;
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        return root[key]?["int"]?.GetValue<int>();
    }

    /// <summary>A fresh data folder whose stored settings already hold <paramref name="values"/>.</summary>
    internal static string DataDirWith(params (string Key, int Value)[] values)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pictavo-toystore-" + Guid.NewGuid().ToString("N"));
        var store = new StoredSettings(dir);
        foreach (var (key, value) in values) store.SetInt(key, value);
        // The engine opens its own settings on this folder, so the values must be on disk before
        // it starts.
        store.Flush();
        return dir;
    }
}

/// <summary>
/// Follows one analytics event from scoring to the event file. The test marks two runs by hand, the
/// first with 3 + 2 points and the second with none, and expects a single event with the sum.
/// </summary>
[Collection("Static app state")]
public sealed class ToyScoreEventTests
{
    [Fact]
    public void ARunThatScored_ReportsItsToyScoreAndGroup_WhenItsMarkerIsLost_AndARunWithoutPointsDoesNot()
    {
        using var f = new QuillstoneFixture();
        f.Scores.OnMarkerFound();
        f.Scores.AddToScore(Toy.Kitchen, 3);
        f.Scores.AddToScore(Toy.Kitchen, 2);
        f.Scores.OnMarkerLost();
        f.Scores.OnMarkerFound();
        f.Scores.OnMarkerLost();
        // Quitting comes before the read so that the events have been written out.
        f.Engine.Quit();

        string events = Path.Combine(f.DataDir, "analytics", "events.jsonl");
        var runs = File.ReadAllLines(events).Select(l => JsonNode.Parse(l)!).Where(e => (string?)e["event"] == ScoreManager.ToyScoreEvent).ToList();
        var run = Assert.Single(runs);
        // Values are compared as JSON text, so the toy keeps its quotes while the numbers have
        // none.
        var values = run["params"]!.AsArray().ToDictionary(p => (string)p!["name"]!, p => p!["value"]!.ToJsonString());
        Assert.Equal("\"Kitchen\"", values["toy"]);
        Assert.Equal("5", values["score"]);
        Assert.Equal(f.Scores.testGroup.ToString(System.Globalization.CultureInfo.InvariantCulture), values["testGroup"]);
    }
}
