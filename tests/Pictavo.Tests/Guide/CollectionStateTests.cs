/*
 * Checks how the stored keys of collected items become icon triggers, door state and menu flags,
 * at the start, after a reset, and as markers are found or lost. Each test seeds a GuideRig with
 * collected indices or a prepared settings folder, starts it, acts through the game, the door or a
 * tracking handler, and reads back what the rig recorded. Reading the triggers also empties their
 * record, while events pile up from the start on, so tests take the tail of the event list.
 */
using Pictavo.App.Guide;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Tests.Guide;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so they can share
/// static state.
/// </summary>
[Collection("Static app state")]
public sealed class CollectionStateTests
{
    /// <summary>
    /// The number is how many keys are stored, counted from index 0. With 3, icons 0 to 2 are
    /// unlocked, icon 3 is locked, and Zorbit stays locked, because it follows from having all four
    /// and has no key of its own.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AStart_SetsEveryIconFromTheStoredKeys_WithoutTheUnlockAnimation(int stored)
    {
        using var rig = new GuideRig(Enumerable.Range(0, stored)).Started(keepStartRecord: true);

        var expected = Enumerable.Range(0, 4).Select(i => GuideRig.IconNames[i] + (i < stored ? ":SetUnlocked" : ":SetLocked"))
            .Append("Zorbit:" + (stored == 4 ? "SetUnlocked" : "SetLocked"));
        Assert.Equal(expected, rig.Triggers());
        Assert.Equal(["event=start"], rig.Events());
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"Collectible {i} is {(i < stored ? "True" : "False")}"), rig.Log("Collectible "));
        Assert.Equal(stored == 4, rig.Game.IsZorbitUnlocked());
        Assert.Equal(DoorState.Closed, rig.Game.CurrentDoorState);
        Assert.True(rig.Intro.IsOpen());
        Assert.True(rig.Game.guiZorbitHelperText!.ActiveSelf);
    }

    /// <summary>
    /// A key counts by being there: "no" under unlocked2 still unlocks the lander. unlocked4 would
    /// be the mascot's index, but the mascot depends on 0 to 3, so it stays locked.
    /// </summary>
    [Fact]
    public void AnyValueOfAKey_Counts_AndAStoredMascotKeyIsNeverRead()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pictavo-guide-" + Guid.NewGuid().ToString("N"));
        var seed = new StoredSettings(folder);
        seed.SetString("unlocked2", "no");
        seed.SetInt("unlocked4", 1);
        // The rig opens its own settings on this folder, so the keys must be on disk before it is
        // made.
        seed.Flush();

        using var rig = new GuideRig(folder: folder).Started();

        Assert.True(rig.Game.IsMarsLanderUnlocked());
        Assert.False(rig.Game.IsZorbitUnlocked());
    }

    [Fact]
    public void UnreadableSettings_StartWithNothingCollected_AndTheGameGoesOn()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pictavo-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The JSON breaks off after the colon, so it cannot be parsed. Afterwards a new unlock
        // must still reach the disk, which the last assertion reads back.
        File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), "{ \"unlocked1\": ");

        using var rig = new GuideRig(folder: folder).Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        rig.Door.Touched();

        Assert.Equal(["unlocked1"], rig.KeysOnDisk());
    }

    [Fact]
    public void Reset_LocksAllFiveIcons_AndTakesTheKeysOffTheDisk()
    {
        using var rig = new GuideRig([0, 1, 2, 3]).Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        rig.Door.Touched();
        // Drops the triggers of the find and the opening, so that only those of the reset are
        // compared below.
        rig.Triggers();

        rig.Game.ResetGame();

        Assert.Equal([.. GuideRig.IconNames.Select(n => n + ":SetLocked")], rig.Triggers());
        Assert.Empty(rig.KeysOnDisk());
        Assert.Equal(["event=reset"], rig.Events().TakeLast(1));
        Assert.Equal(["Resetting game!"], rig.Log("Resetting"));
        Assert.Equal(DoorState.Closed, rig.Game.CurrentDoorState);
        // A reset clears the collection and shuts the door, but the marker in view is still in
        // view, so the rover stays on show.
        Assert.Equal("Guide: collected none; door Closed; showing MarsRover", rig.Game.StateLine());
    }

    [Fact]
    public void AfterALoss_TheMenuFlagsGoOffAtOneAndAHalfSeconds_NotBefore()
    {
        using var rig = new GuideRig([1]).Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        // The second flag is on at once because index 1, the rover, is already collected. For an
        // uncollected item it waits for the door to open.
        Assert.Equal((true, true), rig.MenuFlags);

        rig.Game.MarkerLost();
        Assert.False(rig.Game.collectibleMarsRover!.ActiveSelf);
        Assert.False(rig.Game.plaquette!.ActiveSelf);
        // 1.45 s and then 0.1 s more, 1.55 s in all, bracket the 1.5 s delay with room for frame
        // rounding.
        rig.Wait(1.45f);
        Assert.Equal((true, true), rig.MenuFlags);
        rig.Wait(0.1f);
        Assert.Equal((false, false), rig.MenuFlags);
    }

    [Fact]
    public void AFindWithinOneAndAHalfSeconds_KeepsTheMenuFlags()
    {
        using var rig = new GuideRig([3]).Started();
        rig.Game.MarkerFound(Collectible.MarsRover);
        rig.Game.MarkerLost();
        rig.Wait(0.8f);
        rig.Game.MarkerFound(Collectible.Tardigarde);

        // 0.8 s plus 2 s is well past 1.5 s after the loss, so a switch-off still pending from it
        // would have shown by now.
        rig.Wait(2f);

        Assert.Equal((true, true), rig.MenuFlags);
    }

    [Fact]
    public void LosingAMarkerThatIsNotOnShow_OnlyLogs()
    {
        using var rig = new GuideRig().Started();
        var world = rig.Engine.CreateObject("World");
        // A renderer below the world object shows whether a handler switches the world's rendering
        // on or off.
        var model = rig.Engine.CreateObject("Model", world.Transform).AddComponent<Pictavo.Engine.Rendering.MeshRenderer>();
        GeodomeTrackingBehaviour Handler(Collectible c, string name)
        {
            var o = rig.Engine.CreateObject("Placard " + name);
            // Inactive while it is wired, so the handler does not wake before its manager,
            // collectible and world are set.
            o.SetActive(false);
            o.AddComponent<ImageTargetBehaviour>().TrackableName = name;
            var h = o.AddComponent<GeodomeTrackingBehaviour>();
            (h.gameManager, h.collectible, h.world) = (rig.Game, c, world);
            o.SetActive(true);
            return h;
        }
        var rover = Handler(Collectible.MarsRover, "MarsRover");
        var lander = Handler(Collectible.MarsLander, "MarsLander");
        rig.Engine.Step(1 / 60f);

        rover.OnTrackableStateChanged(TrackingStatus.NoPose, TrackingStatus.Tracked);
        // The lander's loss arrives while the rover is on show. It must hide neither the rover nor
        // the world, or moving between two placards would blank the room.
        lander.OnTrackableStateChanged(TrackingStatus.Tracked, TrackingStatus.NoPose);

        Assert.Equal(Collectible.MarsRover, rig.Game.Showing);
        Assert.True(model.Enabled);
        Assert.True(rig.Game.collectibleMarsRover!.ActiveSelf);
        Assert.Equal(["Trackable MarsRover found", "Trackable MarsLander lost"], rig.Log("Trackable ").TakeLast(2));

        // Limited counts as a loss just as NoPose does. This time the marker is the one on show,
        // so model and world go off.
        rover.OnTrackableStateChanged(TrackingStatus.Tracked, TrackingStatus.Limited);
        Assert.Null(rig.Game.Showing);
        Assert.False(model.Enabled);
        Assert.False(rig.Game.collectibleMarsRover.ActiveSelf);
    }
}
