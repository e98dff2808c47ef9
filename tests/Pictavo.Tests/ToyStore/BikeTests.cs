/*
 * Checks the toy store's bike game: how hits and misses change the rider's speed, when a press
 * counts, what a crash does, and how riding and laps score. Most tests get a running game from
 * Riding, with the lanes stopped so that no moving step interferes, and drive the rider directly
 * through its success and fail methods. PlaceStep puts a single step at a chosen height for the
 * tests of the hit window. The test of a bad path builds its own bare engine instead.
 */
using System.Numerics;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class BikeTests
{
    /// <summary>The bike game running on its found card; the lanes are stopped unless a test wants them.</summary>
    private static QuillstoneFixture Riding(bool lanes = false)
    {
        var f = new QuillstoneFixture(ScoreTests.DataDirWith(("Bike", 1), ("testGroup", 0)));
        f.Find("QuillBike");
        // Set after the card is found, so the argument decides whether the lanes move.
        f.Bike.isToyActive = lanes;
        return f;
    }

    /// <summary>
    /// In the presses, h is a hit and m a miss. Five hits leave the counter at 3 but the speed at
    /// 5. From there three misses bring both to 0, a fourth takes the counter to -1, and a fifth
    /// crashes and puts it back to 0. A hit at -1 only returns the counter to 0, so "mhh" ends at
    /// speed 1, not 2.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, false)]
    [InlineData("h", 1, 1, false)]
    [InlineData("hhhhh", 3, 5, false)]
    [InlineData("mm", 0, 0, true)]
    [InlineData("mh", 0, 0, false)]
    [InlineData("mhh", 1, 1, false)]
    [InlineData("hhhhhmmm", 0, 0, false)]
    [InlineData("hhhhhmmmm", -1, 0, false)]
    [InlineData("hhhhhmmmmm", 0, 0, true)]
    public void HitsAndMisses_MoveTheCounterAndTheSpeed(string presses, int counter, int speed, bool crashed)
    {
        using var f = Riding();
        var rider = f.Bike.bikeController!;
        foreach (char p in presses)
            if (p == 'h') rider.OnPawStepSuccess();
            else rider.OnPawStepFail();
        Assert.Equal((counter, speed, crashed), (rider.successCounter, rider.CurrentSpeedLevel, rider.isCrashed));
    }

    [Fact]
    public void ACrash_PlaysItsClip_FreezesTheLanes_AndItsEndLeavesTheRiderStillUntilTheNextHit()
    {
        using var f = Riding(lanes: true);
        var rider = f.Bike.bikeController!;
        f.Seconds(2.5f);
        rider.OnPawStepFail();
        rider.OnPawStepFail();
        f.Engine.Run(2);
        Assert.True(rider.isCrashed);
        var animator = rider.pumkoOnBikeAnimator!;
        Assert.Equal("Crash", animator.CurrentState?.Name);
        var lane = f.Bike.leftPawStepsContainer!.Transform;
        var frozen = lane.Children.Select(c => c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        f.Seconds(0.5f);
        Assert.Equal(frozen, lane.Children.Select(c => c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition).ToArray());
        // With the half second above, about 1.8 seconds have passed since the crash, by which time
        // the clip must have ended and Ride returned.
        f.Seconds(1.3f);
        Assert.False(rider.isCrashed);
        Assert.Equal("Ride", animator.CurrentState?.Name);
        // A second without movement shows that the end of the crash does not restore the old
        // speed; the hit below starts again from level 1.
        var at = rider.Transform.LocalPosition;
        f.Seconds(1);
        Assert.Equal(at, rider.Transform.LocalPosition);
        rider.OnPawStepSuccess();
        Assert.Equal(1, rider.CurrentSpeedLevel);
    }

    /// <summary>
    /// The limit itself is a miss: 29.9 hits and 30 does not, above the buttons as well as below
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(29.9f, true)]
    [InlineData(-29.9f, true)]
    [InlineData(30f, false)]
    [InlineData(-30f, false)]
    [InlineData(45f, false)]
    public void APress_HitsAStepStrictlyInsideThirtyCanvasUnitsOfTheButtons(float dy, bool hit)
    {
        using var f = Riding();
        var step = PlaceStep(f, dy);
        f.Bike.OnClickLeftPaw();
        Assert.Equal(hit ? (1, 0) : (0, 1), (f.Bike.Hits, f.Bike.Misses));
        Assert.Equal(hit ? BikeGameManager.HandledTag : "Untagged", step.Tag);
    }

    [Fact]
    public void AtLevelZero_AStepIsInTheWindowForAboutAThirdOfASecond_AndAnUnhandledOneIsAMissOnce()
    {
        using var f = Riding();
        // Starting at 60, outside the 30-unit limit, lets the whole crossing be counted. The
        // window is 60 units high, so about 0.3 seconds inside it means roughly 200 units a
        // second, or 14 to 16 steps of 0.02 seconds.
        var step = PlaceStep(f, 60);
        f.Bike.isToyActive = true;
        int inWindow = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Engine.Step(0.02f);
            if (f.Bike.StepInWindow(BikeGameManager.Paw.LEFT, out var s) && s == step) inWindow++;
        }
        Assert.InRange(inWindow * 0.02f, 0.28f, 0.32f);
        Assert.Equal(new Pictavo.Engine.Color(1, 0, 0, 1), step.GetComponent<Image>()!.Color);
        Assert.Equal(1, f.Bike.Misses);
    }

    /// <summary>
    /// The tenth is rounded down: level 9 pays nothing and level 19 pays 1.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(30, 3)]
    public void RidingPoints_AreATenthOfTheSpeedLevel_EveryTwoAndAHalfSeconds(int level, int points)
    {
        using var f = Riding();
        var rider = f.Bike.bikeController!;
        for (int i = 0; i < level; i++) rider.OnPawStepSuccess();
        // Restarts the scoring period after the hits, so the 2.55 seconds below hold exactly one
        // period of 2.5.
        rider.lastTime = f.Engine.Time.UnscaledNow;
        int before = f.Scores.currentSessionScore;
        f.Seconds(2.55f);
        Assert.Equal(points, f.Scores.currentSessionScore - before);
    }

    [Fact]
    public void TheTrack_IsAboutThreeUnitsRound_SoALapTakesTenSecondsAtLevelTen_AndScoresTen()
    {
        using var f = Riding();
        var rider = f.Bike.bikeController!;
        var nodes = rider.pathNodes!;
        // The modulo joins the last node to the first, so the closing stretch is measured too.
        float length = nodes.Select((n, i) => Vector3.Distance(n, nodes[(i + 1) % nodes.Length])).Sum();
        Assert.InRange(length, 2.9f, 3.2f);
        for (int i = 0; i < 10; i++) rider.OnPawStepSuccess();
        // A time far in the future keeps the periodic riding points from falling due, so the score
        // changes by the lap alone.
        rider.lastTime = float.MaxValue / 2;
        int before = f.Scores.currentSessionScore;
        float start = f.Engine.Time.UnscaledNow;
        while (rider.Laps == 0 && f.Engine.Time.UnscaledNow - start < 15) f.Engine.Run(1);
        // Level ten rides 0.3 units a second, so 3 units take 10 seconds. The loop gives up at 15,
        // which makes a rider that never completes a lap fail here instead of hanging the test.
        Assert.InRange(f.Engine.Time.UnscaledNow - start, length / 0.3f - 0.2f, length / 0.3f + 0.2f);
        Assert.Equal(10, f.Scores.currentSessionScore - before);
    }

    [Fact]
    public void APathOfOneDistinctNode_IsAnError_AndTheRiderStays()
    {
        using var engine = TestEngines.Create();
        var path = engine.CreateObject("Path");
        // Three nodes in the same place count as one, so there is no stretch to ride along.
        for (int i = 0; i < 3; i++) engine.CreateObject("Node" + i, path.Transform).Transform.LocalPosition = new Vector3(1, 0, 1);
        var riderObject = engine.CreateObject("Rider");
        // Kept inactive until the container is assigned, so the rider becomes active with its path
        // already set.
        riderObject.SetActive(false);
        var rider = riderObject.AddComponent<BikeController>();
        rider.pathNodesContainer = path.Transform;
        riderObject.SetActive(true);
        engine.Run(2);
        rider.Reset();
        for (int i = 0; i < 5; i++) rider.OnPawStepSuccess();
        engine.Run(120);
        Assert.Contains(engine.Log.Captured, e => e.Message == BikeController.NotEnoughNodesMessage);
        Assert.Equal(Vector3.Zero, rider.Transform.LocalPosition);
    }

    /// <summary>A left step <paramref name="dy"/> canvas units above the buttons (lanes stopped).</summary>
    private static SceneObject PlaceStep(QuillstoneFixture f, float dy)
    {
        var game = f.Bike;
        var step = game.Instantiate(game.leftPawStepTemplate!, game.leftPawStepsContainer!.Transform);
        step.SetActive(true);
        var rect = step.GetComponent<RectTransform>()!;
        float button = BikeGameManager.HeightOf(game.pawButtonTransform!);
        // Shifts the step by the difference between the wanted and the present height. With the
        // button at 100, the step at 400 and dy 30, the shift is -270 and the step ends at 130.
        rect.AnchoredPosition += new Vector2(0, button + dy - BikeGameManager.HeightOf(rect));
        return step;
    }
}
