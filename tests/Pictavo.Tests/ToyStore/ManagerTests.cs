/*
 * Checks how found and lost cards drive presents, games, toy icons and help texts. Each test lays
 * cards through the fixture, lets engine time pass, and then reads the manager's log lines along
 * with the state of the GUI and the scene containers. A wrapped toy's card opens a present and an
 * unwrapped toy's card starts its game, so many tests preset the stored flags to choose the path.
 * The waits matter: a lost card stops its game only after two seconds, and a present needs about
 * three to open.
 */
using System.Text.Json.Nodes;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class ManagerTests
{
    [Fact]
    public void AWrappedToysFind_StoresItsFlagOnDiskAtOnce_AndOpensThePresentInsteadOfTheGame()
    {
        using var f = new QuillstoneFixture();
        f.Find("QuillBike");
        Assert.False(f.Manager.IsToyWrapped(Toy.Bike));
        // Reads the file itself while the engine is still running, so a flag held only in memory
        // until a later save would fail. The value sits under its type, as in {"Bike": {"int":
        // 1}}.
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(f.DataDir, StoredSettings.FileName)))!;
        Assert.Equal(1, stored["Bike"]!["int"]!.GetValue<int>());
        Assert.True(f.Gui.isPresentShowing);
        Assert.True(f.Gui.presentToyBike!.ActiveSelf);
        Assert.False(f.Gui.presentToyKitchen!.ActiveSelf);
        Assert.True(f.Manager.bikeToyTitlePage!.ActiveSelf);
        Assert.Equal("unwrap Bike", f.ManagerCalls()[0]);
    }

    [Fact]
    public void LosingTheCardBeforeClosingThePresent_StillLeavesTheToyUnwrapped_AndClosingStartsNoGame()
    {
        using var f = new QuillstoneFixture();
        f.Find("QuillKitchen");
        f.Lose("QuillKitchen");
        // Long enough for the present to zoom in and unwrap, with the card already off the table.
        f.Seconds(3.5f);
        f.Gui.ClosePresent();
        f.Seconds(2.5f);
        // Finding the card is what unwraps the toy; closing the present only unlocks the icon and
        // would start the game if the card were still there.
        Assert.False(f.Manager.IsToyWrapped(Toy.Kitchen));
        Assert.False(f.Gui.isPresentShowing);
        Assert.False(f.Manager.kitchenSceneContainer!.ActiveSelf);
        Assert.Equal("Unlocked", f.Gui.GetToyIconAnimator(Toy.Kitchen)!.CurrentState?.Name);
    }

    [Fact]
    public void ASecondVisit_StartsTheGamesOfUnwrappedToysWithoutPresents()
    {
        string dir = ScoreTests.DataDirWith();
        // The first engine is disposed before the second opens the same folder. The fixture
        // deletes only folders it made itself, so one passed in survives for the second visit.
        using (var first = new QuillstoneFixture(dir)) first.Unwrap("QuillBike");
        using var second = new QuillstoneFixture(dir);
        Assert.Equal("Unlocked", second.Gui.GetToyIconAnimator(Toy.Bike)!.CurrentState?.Name);
        Assert.True(second.Manager.bikeToyTitlePage!.ActiveSelf);
        second.Find("QuillBike");
        Assert.False(second.Gui.isPresentShowing);
        Assert.True(second.Manager.isGameRunning);
        // The list holds just the start, so neither an unwrap nor a second start was logged.
        Assert.Equal(["start Bike"], second.ManagerCalls());
    }

    [Fact]
    public void WhileTheIntroIsOpen_AFoundCardStartsNothing()
    {
        // The intro popup is left open, which must block the card completely: no call is logged
        // and the toy stays wrapped.
        using var f = new QuillstoneFixture(closeIntro: false);
        f.Seconds(0.5f);
        f.Find("QuillBike");
        Assert.Empty(f.ManagerCalls());
        Assert.True(f.Manager.IsToyWrapped(Toy.Bike));
    }

    [Fact]
    public void LostAndFoundAgainWithinTwoSeconds_LeavesTheRunningGameUntouched_TwoSecondsStopIt()
    {
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1)));
        f.Find("QuillBike");
        f.Scores.AddToScore(Toy.Bike, 5);
        f.Lose("QuillBike");
        // Still inside the two seconds of grace. The further second after the card returns takes
        // the time since the loss to about 2.5 s, so a stop that was left pending would have fired
        // by then.
        f.Seconds(1.5f);
        f.Find("QuillBike");
        f.Seconds(1);
        Assert.Equal(["start Bike"], f.ManagerCalls());
        // The session score survives, which shows that the game was not restarted.
        Assert.Equal(5, f.Scores.currentSessionScore);

        f.Lose("QuillBike");
        f.Seconds(2.1f);
        Assert.Equal(["start Bike", "stop Bike"], f.ManagerCalls());
        Assert.False(f.Manager.isGameRunning);
        Assert.False(f.Manager.bikeSceneContainer!.ActiveSelf);
        // Once the game has stopped, the toy icons come back.
        Assert.All(Toys.All, t => Assert.True(f.Gui.GetToyIconAnimator(t)!.GetBool(GUIManager.VisibleFlag)));
    }

    [Fact]
    public void AnotherCardMidGame_StopsTheFirstAtOnce_AndTheVacuumOpensItsOwnLanguage()
    {
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1), ("VacuumCleaner", 1)));
        f.Find("QuillBike");
        // Find takes the bike card off and runs just three frames, so the stop comes from the new
        // card and not from the two-second wait.
        f.Find("QuillVacuumFR");
        Assert.Equal(["start Bike", "stop Bike", "start Vacuum"], f.ManagerCalls());
        Assert.Equal(MarkerLanguage.FR, f.Manager.currentMarkerLanguage);
        Assert.True(f.Manager.vacuumSceneContainerFR!.ActiveSelf);
        Assert.False(f.Manager.vacuumSceneContainerDE!.ActiveSelf);

        // Mid-game from the French print to the German one: the German content, not the French (nor none).
        f.Find("QuillBike");
        f.Find("QuillVacuumDE");
        Assert.True(f.Manager.vacuumSceneContainerDE.ActiveSelf);
        Assert.False(f.Manager.vacuumSceneContainerFR.ActiveSelf);
    }

    [Fact]
    public void PresentTiming_ZoomsInInAboutTwoSeconds_UnwrapsASecondLater_AndClosingStartsTheGameOnce()
    {
        using var f = new QuillstoneFixture();
        f.Find("QuillBike");
        // The card is detected, then tracked: the second report starts the game behind the present.
        var gift = f.Gui.presentAnimator!;
        var fovAt = new List<(float T, float Fov)>();
        float t0 = f.Engine.Time.Now;
        // Samples the camera every frame for up to four seconds and stops when the gift unwraps,
        // so the last sample marks the unwrapping.
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Engine.Run(1);
            fovAt.Add((f.Engine.Time.Now - t0, f.Gui.presentCamera!.FieldOfView));
            if (gift.GetBool(GUIManager.UnwrappedFlag)) break;
        }
        // The first frame at which the view has narrowed to its end value, with 0.01 of slack for
        // rounding. The zoom starts at 179 degrees.
        float zoomed = fovAt.First(p => p.Fov <= 61.01f).T;
        Assert.InRange(zoomed, 1.7f, 2.1f);
        Assert.InRange(fovAt[^1].T - zoomed, 0.95f, 1.1f);
        Assert.Equal(179f, fovAt.Max(p => p.Fov));

        // Earlier starts are counted first, so only the one caused by closing is measured. The
        // second close, 0.3 s later, must not add another.
        int starts = f.ManagerCalls().Count(c => c == "start Bike");
        f.Gui.ClosePresent();
        f.Seconds(0.3f);
        f.Gui.ClosePresent();
        f.Seconds(3);
        Assert.Equal(starts + 1, f.ManagerCalls().Count(c => c == "start Bike"));
        Assert.False(f.Gui.isPresentShowing);
        Assert.False(f.Gui.presentDialog!.GetComponent<Animator>()!.GetBool(GUIManager.OpenFlag));
        Assert.False(f.Gui.presentCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondPresentWhileOneShows_UnlocksTheFirstToysIcon_AndShowsTheSecondToy()
    {
        using var f = new QuillstoneFixture();
        f.Find("QuillBike");
        f.Seconds(1);
        // The bike's present is still open here. It is never closed by hand, so its icon must be
        // unlocked by the arrival of the second present.
        f.Find("QuillKitchen");
        f.Seconds(1.5f);
        Assert.Equal("Unlocked", f.Gui.GetToyIconAnimator(Toy.Bike)!.CurrentState?.Name);
        Assert.Equal(Toy.Kitchen, f.Gui.lastOpenedPresentToy);
        Assert.True(f.Gui.presentToyKitchen!.ActiveSelf);
        Assert.False(f.Gui.presentToyBike!.ActiveSelf);
        Assert.True(f.Gui.presentDialog!.GetComponent<Animator>()!.GetBool(GUIManager.OpenFlag));
    }

    [Fact]
    public void HelpForAWrappedToy_ShowsTheWrappedText_AfterUnwrappingItsOwn()
    {
        using var f = new QuillstoneFixture();
        f.Gui.ShowHelpBikeIcon();
        Assert.StartsWith("This toy is still wrapped", f.Gui.popupHelpText!.Value);
        Assert.Same(f.Gui.bikeHelpIllustration, f.Gui.popupHelpImage!.Sprite);
        f.Gui.ShowHelpBikeIcon();
        f.Unwrap("QuillBike");
        // The same call now gives the toy's own instructions, so the text follows the wrapped
        // state at the time of asking.
        f.Gui.ShowHelpBikeIcon();
        Assert.StartsWith("Tap the left and right paws", f.Gui.popupHelpText.Value);
    }

    [Fact]
    public void WrappingAllToysAgain_LocksEveryIconAndHidesTheTitlePages_WithoutStoppingTheGame()
    {
        // The stored 7 does not count as unwrapped, while the 1 for the bike does.
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1), ("Kitchen", 7)));
        Assert.True(f.Manager.IsToyWrapped(Toy.Kitchen));
        f.Find("QuillBike");
        // Called in the middle of a game: flags, icons and title page change, but the game keeps
        // running.
        f.Manager.ResetUnwrappedToys();
        f.Engine.Run(2);
        Assert.All(Toys.All, t => Assert.True(f.Manager.IsToyWrapped(t)));
        Assert.False(f.Manager.bikeToyTitlePage!.ActiveSelf);
        Assert.True(f.Manager.isGameRunning);
        Assert.Equal("Locked", f.Gui.GetToyIconAnimator(Toy.Bike)!.CurrentState?.Name);
    }

    [Fact]
    public void ToyNames_AndAMissingGame_IsSkippedWithOneWarning()
    {
        // The number 4 lies beyond the four toys and falls back to "UnknownToy".
        Assert.Equal(["Bike", "Kitchen", "Magblok", "Vacuum", "UnknownToy"], new[] { 0, 1, 2, 3, 4 }.Select(i => QuillManager.ToyToString((Toy)i)));
        using var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Magblok", 1)));
        f.Find("QuillMagblok");
        f.Lose("QuillMagblok");
        // Waits out the two seconds so that the second find is a new start, which must not repeat
        // the warning.
        f.Seconds(2.2f);
        f.Find("QuillMagblok");
        Assert.Equal(1, f.Engine.Log.Captured.Count(e => e.Message.Contains("magblokGameManager is not set")));
        Assert.True(f.Manager.magblokSceneContainer!.ActiveSelf);
    }
}
