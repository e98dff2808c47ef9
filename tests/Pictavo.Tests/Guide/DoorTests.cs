/*
 * Checks what a touch on the door does, and what each marker puts on show around it. A find picks
 * the collectible behind the door; a touch then opens the door, reports it, and unlocks and stores
 * the item if it is new. One table covers the combinations of stored keys, find, touches and
 * pop-up, and the remaining tests cover timing, refreshes, plaque, mascot and rooms. Each test
 * seeds a GuideRig with collected indices and acts through MarkerFound, MarkerLost and Touched.
 */
using Pictavo.App.Guide;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Tests.Guide;

/// <summary>
/// Shares the collection with the other tests on static state, which keeps xUnit from running them
/// at the same time.
/// </summary>
[Collection("Static app state")]
public sealed class DoorTests
{
    /// <summary>
    /// One row of the door table. Stored holds the indices collected beforehand, and Found is null
    /// when no marker has been seen. Events lists only what the touches add, while Keys is the
    /// whole stored set afterwards. Text "(unchanged)" means the unlock pop-up was never filled in.
    /// </summary>
    public sealed record DoorCase(
        string Name, int[] Stored, Collectible? Found, int Touches, bool PopupOpen,
        string[] Triggers, string[] Events, string[] Keys, string Text, bool UnlockedPopupOpen)
    {
        /// <summary>
        /// The test runner shows this text, so a failing row is named instead of printing the whole
        /// record.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Reports carry the collectible's index: 0 solar system, 1 rover, 2 lander, 3 Tardigarde, 4
    /// Zorbit. A second touch adds nothing, and an item already stored gives openDoor without
    /// unlock. In the fourth row, adding 3 to 0, 1 and 2 completes the set, so Zorbit unlocks too
    /// and the pop-up shows "[popupUnlockedTextZorbit]" in place of the item's own text. The
    /// mascot's own door opens and reports 4 but never stores a key.
    /// </summary>
    public static TheoryData<DoorCase> Cases => new()
    {
        new("first opening", [], Collectible.MarsRover, 1, false,
            ["MarsRover:Unlock", "Zorbit:SetLocked", "Room:Opening"], ["openDoor=1", "unlock=1"], ["unlocked1"], "[popupUnlockedTextMarsRover]", true),
        new("touched twice", [], Collectible.MarsLander, 2, false,
            ["MarsLander:Unlock", "Zorbit:SetLocked", "Room:Opening"], ["openDoor=2", "unlock=2"], ["unlocked2"], "[popupUnlockedTextMarsLander]", true),
        new("already collected", [1], Collectible.MarsRover, 1, false,
            ["Room:Opening"], ["openDoor=1"], ["unlocked1"], "(unchanged)", false),
        new("fourth, with the mascot", [0, 1, 2], Collectible.Tardigarde, 1, false,
            ["Tardigarde:Unlock", "Zorbit:Unlock", "Room:Opening"], ["openDoor=3", "unlock=3", "event=unlockZorbit"],
            ["unlocked0", "unlocked1", "unlocked2", "unlocked3"], "[popupUnlockedTextTardigard]".Replace("Tardigard", "Zorbit"), true),
        new("mascot before the four", [0, 2], Collectible.Zorbit, 1, false,
            ["Room:Opening"], ["openDoor=4"], ["unlocked0", "unlocked2"], "(unchanged)", false),
        new("mascot after the four", [0, 1, 2, 3], Collectible.Zorbit, 1, false,
            ["Room:Opening"], ["openDoor=4"], ["unlocked0", "unlocked1", "unlocked2", "unlocked3"], "(unchanged)", false),
        new("under a pop-up", [], Collectible.SolarSystem, 1, true,
            [], [], [], "(unchanged)", false),
        new("before any find", [], null, 1, false,
            [], [], [], "(unchanged)", false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDoor_FiresReportsAndStoresExactlyThis(DoorCase c)
    {
        using var rig = new GuideRig(c.Stored).Started();
        if (c.Found is { } found) rig.Game.MarkerFound(found);
        // Reading empties the record, so triggers fired by the start and the find do not mix with
        // those of the touches.
        rig.Triggers();
        if (c.PopupOpen) rig.Intro.PlayAnimation("Open");
        // Events are not emptied by reading, so their count is noted and skipped below.
        int before = rig.Events().Count;

        for (int i = 0; i < c.Touches; i++) rig.Door.Touched();

        Assert.Equal(c.Triggers, rig.Triggers());
        Assert.Equal(c.Events, rig.Events().Skip(before));
        Assert.Equal(c.Keys, rig.Keys());
        Assert.Equal(c.Keys, rig.KeysOnDisk()); // on disk at once, without waiting for the app to quit
        Assert.Equal(c.Text, rig.Game.popupUnlockedText!.Value);
        Assert.Equal(c.UnlockedPopupOpen, rig.Unlocked.IsOpen());
        if (c.PopupOpen) Assert.Contains("A popup is blocking", rig.Log("A popup"));
    }

    [Fact]
    public void APopupClosedAgain_NoLongerBlocksTheDoor_WhileItsClosingAnimationRuns()
    {
        using var rig = new GuideRig().Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        // PlayAnimation flips the named flag: this call opens the pop-up and the same call below
        // closes it.
        rig.Intro.PlayAnimation("Open");
        rig.Door.Touched();
        Assert.Equal(DoorState.Closed, rig.Game.CurrentDoorState);

        rig.Intro.PlayAnimation("Open");
        // The object is still active during its closing animation, so the door has to go by the
        // open flag and not by whether the object is active.
        Assert.True(rig.Intro.SceneObject.ActiveSelf);
        rig.Door.Touched();

        Assert.Equal(DoorState.Open, rig.Game.CurrentDoorState);
    }

    [Fact]
    public void OpeningTheDoor_LogsItAndHidesTheHand_ThenFadesTheMenuItems()
    {
        using var rig = new GuideRig().Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        Assert.True(rig.Game.doorHandClicker!.ActiveSelf);
        Assert.Equal((true, false), rig.MenuFlags);

        rig.Door.Touched();

        Assert.Equal(["OPENING DOOOOOR"], rig.Log("OPENING"));
        Assert.False(rig.Game.doorHandClicker.ActiveSelf);
        Assert.Equal(DoorState.Open, rig.Game.CurrentDoorState);
        // 1.4 s and then 1.6 s after the touch bracket the 1.5 s delay before the second menu flag
        // comes on.
        rig.Wait(1.4f);
        Assert.Equal((true, false), rig.MenuFlags);
        rig.Wait(0.2f);
        Assert.Equal((true, true), rig.MenuFlags);
    }

    /// <summary>
    /// The refresh sets the icons again from the stored keys. If it also shut the door, the second
    /// touch would send openDoor=0 again; Skip(1) leaves out the start event.
    /// </summary>
    [Fact]
    public void TheRefreshAfterAShare_LeavesAnOpenedDoorOpen_SoItCannotReportTwice()
    {
        using var rig = new GuideRig().Started();
        rig.Game.MarkerFound(Collectible.SolarSystem);
        rig.Door.Touched();

        ((global::Pictavo.App.Coloring.ICollectibleAnimations)rig.Game).SetCollectibleAnimationsFromStoredSettings();
        rig.Door.Touched();

        Assert.Equal(DoorState.Open, rig.Game.CurrentDoorState);
        Assert.Equal(["openDoor=0", "unlock=0"], rig.Events().Skip(1));
    }

    [Fact]
    public void AtTheMascotsMarker_ThePlaqueIsHidden_AndTheDoorsShowTheMascot()
    {
        using var rig = new GuideRig().Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        Assert.True(rig.Game.plaquette!.ActiveSelf);
        // Compares the texture object itself, so an equal copy would not pass.
        Assert.Same(rig.Game.textureRover, rig.LeafMaterial.GetTexture(MainTexProperty));

        rig.Game.MarkerLost();
        // The rover came first so that the plaque has texts: its title must survive the mascot's
        // find, which only hides the plaque.
        rig.Game.MarkerFound(Collectible.Zorbit);

        Assert.False(rig.Game.plaquette.ActiveSelf);
        Assert.Same(rig.Game.textureZorbit, rig.LeafMaterial.GetTexture(MainTexProperty));
        Assert.Equal("[marsRoverPlaqueTitle]", rig.Game.plaqueTitle!.Value); // the plaque's texts are not touched
    }

    /// <summary>
    /// The same marker has two outcomes. Without the four items it opens the helper pop-up, which
    /// closes when the marker is lost; with all of them stored the helper stays shut, both mascot
    /// objects appear and its animator gets "Restart".
    /// </summary>
    [Fact]
    public void AtTheMascotsMarker_TheHelpOpensWhileLocked_AndTheMascotGreetsOnceUnlocked()
    {
        using var rig = new GuideRig().Started();
        rig.Game.MarkerFound(Collectible.Zorbit);
        Assert.True(rig.Helper.IsOpen());
        Assert.False(rig.Game.collectibleZorbitFotowand!.ActiveSelf);
        rig.Game.MarkerLost();
        Assert.False(rig.Helper.IsOpen());
        Assert.True(rig.Helper.SceneObject.ActiveSelf); // closing leaves it to its animation

        using var done = new GuideRig([0, 1, 2, 3]).Started();
        done.Game.MarkerFound(Collectible.Zorbit);
        Assert.False(done.Helper.IsOpen());
        Assert.True(done.Game.collectibleZorbitFotowand!.ActiveSelf);
        Assert.True(done.Game.collectibleZorbitImpressum!.ActiveSelf);
        Assert.True(done.Game.zorbitAnimator!.GetBool("Restart"));
    }

    [Fact]
    public void EachMarker_ShowsItsRoomModelAndPlaque_AndFindingAnotherHidesThePreviousModel()
    {
        using var rig = new GuideRig().Started();
        var g = rig.Game;
        g.MarkerFound(Collectible.MarsRover);
        Assert.True(g.collectibleMarsRover!.ActiveSelf);
        Assert.True(g.normalRoom!.ActiveSelf);
        Assert.Equal("[marsRoverPlaqueText]", g.plaqueText!.Value);

        g.MarkerFound(Collectible.MarsLander);
        Assert.False(g.collectibleMarsRover.ActiveSelf);
        // The lander is shown and put away by moving it between two positions, while the rover is
        // switched on and off. Its active flag therefore says nothing about whether it is on show.
        Assert.Equal(LanderShownPosition, g.collectibleMarsLander!.Transform.LocalPosition);
        Assert.True(g.marsLanderAnimator!.GetBool("Scissors"));

        g.MarkerFound(Collectible.SolarSystem);
        Assert.Equal(LanderAwayPosition, g.collectibleMarsLander.Transform.LocalPosition);
        Assert.True(g.collectibleMarsLander.ActiveSelf); // away, not off
        Assert.True(g.solarSystemRoom!.ActiveSelf);
        Assert.False(g.normalRoom.ActiveSelf);
        // The find also hands the collectible to the door leaf, and the solar system swaps the
        // normal room for its own.
        Assert.Equal(Collectible.SolarSystem, g.doorLeft!.collectible);
        Assert.Equal("[solarSystemTitle]", g.plaqueTitle!.Value);
    }
}
