/*
 * Drives the tracking module through a simulated device and table, frame by frame, and checks
 * which image targets are found. AddTarget lays a target at a position, Aim or the device's pivot,
 * pitch and distance decide what is in view, and the engine must then run for statuses to change.
 * Recorder keeps the status changes as text, so whole sequences can be compared. The later tests
 * cover card removal by key and by script, device acceleration, and how the camera feed maps onto
 * the screen and the main camera.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class TrackingTests
{
    private sealed class Recorder : ITrackableEventHandler
    {
        public readonly List<string> Changes = [];
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Changes.Add($"{previousStatus}->{newStatus}");
    }

    private static ImageTargetBehaviour AddTarget(EngineHost engine, string name, Vector3 at, bool extended = false)
    {
        var o = engine.CreateObject(name);
        // The object stays inactive while the component is set up, so the target goes live only
        // once its name, size and tracking mode are in place.
        o.SetActive(false);
        o.Transform.Position = at;
        var t = o.AddComponent<ImageTargetBehaviour>();
        t.TrackableName = name;
        t.PhysicalSize = new Vector2(0.2f, 0.28f);
        t.ExtendedTracking = extended;
        o.SetActive(true);
        return t;
    }

    [Fact]
    public void ATarget_IsDetectedForOneFrame_ThenTracked_ThenLostAsTheDeviceTurnsAway()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var target = AddTarget(engine, "page", Vector3.Zero);
        var rec = new Recorder();
        target.RegisterTrackableEventHandler(rec);
        var updates = 0;
        tracker.TrackablesUpdated += () => updates++;

        tracker.Device.Pivot = new Vector3(2, 0, 2); // looking elsewhere
        engine.Run(3, 1 / 60f);
        Assert.Equal(["NoPose->NoPose"], rec.Changes); // a new handler is told the current state once

        tracker.Aim(target);
        engine.Run(3, 1 / 60f);
        tracker.Device.Pivot = new Vector3(2, 0, 2);
        engine.Run(2, 1 / 60f);
        // Three frames after aiming give only two changes: Detected lasts one frame, then Tracked
        // holds without further calls. Being lost is likewise reported once over two frames.
        Assert.Equal(["NoPose->NoPose", "NoPose->Detected", "Detected->Tracked", "Tracked->NoPose"], rec.Changes);
        // The event is raised once per frame whether or not a status changed: 3 + 3 + 2 frames.
        Assert.Equal(8, updates);
    }

    [Fact]
    public void ExtendedTracking_KeepsALostTarget_UntilTheDeviceIsFarAway()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var target = AddTarget(engine, "card", Vector3.Zero, extended: true);
        var rec = new Recorder();
        target.RegisterTrackableEventHandler(rec);
        tracker.Aim(target);
        engine.Run(2, 1 / 60f);
        tracker.Device.Pivot = new Vector3(0.6f, 0, 0); // out of view, still near
        engine.Run(2, 1 / 60f);
        Assert.Equal(TrackingStatus.ExtendedTracked, target.CurrentStatus);
        tracker.Aim(target);
        // One frame is enough here: a target kept by extended tracking goes straight back to
        // Tracked, without passing through Detected.
        engine.Step(1 / 60f);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);
        tracker.Device.Pivot = new Vector3(0.6f, 0, 0);
        engine.Step(1 / 60f);
        tracker.Device.Pivot = new Vector3(30, 0, 0); // then far away
        tracker.Device.Distance = 3;
        engine.Run(2, 1 / 60f);
        Assert.Equal(["NoPose->NoPose", "NoPose->Detected", "Detected->Tracked", "Tracked->ExtendedTracked", "ExtendedTracked->Tracked", "Tracked->ExtendedTracked", "ExtendedTracked->NoPose"], rec.Changes);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void MaximumTargetsHint_LimitsHowManyAreFoundAtOnce(int hint, int expectedFound)
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        Assert.True(tracker.SetMaxSimultaneousImageTargets(hint));
        // With a width of 0.2 the targets span -0.23 to -0.03 and 0.03 to 0.23, so they do not
        // overlap. Both are in view, so the hint alone limits the count; a hint of 3 still finds
        // just two.
        var a = AddTarget(engine, "a", new Vector3(-0.13f, 0, 0));
        var b = AddTarget(engine, "b", new Vector3(0.13f, 0, 0));
        tracker.Device.Pivot = Vector3.Zero;
        tracker.Device.Pitch = 90;
        tracker.Device.Distance = 0.75f;
        engine.Run(3, 1 / 60f);
        int found = new[] { a, b }.Count(t => t.CurrentStatus == TrackingStatus.Tracked);
        Assert.Equal(expectedFound, found);
    }

    [Fact]
    public void WithOneSlot_ThePageNearestTheMiddleWins_AndAimingAtAnotherMovesTheSlot()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        // No hint is set, so the default of one target applies and the three pages compete for it.
        var pages = new[] { -0.26f, 0f, 0.26f }.Select((x, i) => AddTarget(engine, "p" + i, new Vector3(x, 0, 0))).ToArray();
        tracker.Device.Pivot = Vector3.Zero;
        tracker.Device.Pitch = 62;
        tracker.Device.Distance = 0.62f; // all three pages in view
        engine.Run(3, 1 / 60f);
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Tracked, TrackingStatus.NoPose], pages.Select(p => p.CurrentStatus));
        // A page already tracked does not hold on to the slot: the middle one loses it to the page
        // nearer the centre even though it is still visible.
        tracker.Aim(pages[2]); // the middle page stays in view, at the edge
        engine.Run(3, 1 / 60f);
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.NoPose, TrackingStatus.Tracked], pages.Select(p => p.CurrentStatus));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void MaximumTargetsHint_OutsideOneToNine_IsRefused(int hint)
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        Assert.False(tracker.SetMaxSimultaneousImageTargets(hint));
        // A refused hint leaves the earlier limit in force, here the default of 1.
        Assert.Equal(1, tracker.MaxSimultaneousImageTargets);
    }

    [Fact]
    public void ACardTakenOffTheTable_IsLost_AndTheFocusModeIsAccepted()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var target = AddTarget(engine, "card", Vector3.Zero);
        tracker.Aim(target);
        engine.Run(2, 1 / 60f);
        // The device stays aimed at the card, so the loss comes from the card leaving the table
        // and not from the view. The key takes effect in the next step.
        engine.SimulatedInput.PressKey(Key.Alpha1);
        engine.Step(1 / 60f);
        Assert.False(target.OnTable);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);
        Assert.True(tracker.SetFocusMode(FocusMode.ContinuousAuto));
    }

    [Fact]
    public void TheCardScriptCommand_LaysACardOnAndOff_AsTheKeysDo_AndRefusesAnUnknownTarget()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var target = AddTarget(engine, "card", Vector3.Zero);
        tracker.Aim(target);
        // In "card card off" the first word is the command and the second the target's name. The
        // two frames before it let the target become tracked, and the one after lets the loss
        // show.
        var runner = new Pictavo.Engine.Hosting.ScriptRunner(engine, "frames 2\ncard card off\nframes 1", "t.txt", Path.GetTempPath(), engine.SimulatedInput);
        Pictavo.Engine.Hosting.HeadlessHost.Run(engine, 100, 1 / 60f, null, runner);
        Assert.False(target.OnTable);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);
        Assert.Contains(engine.Log.Captured, l => l.Message == "Card 'card' taken off the table.");

        runner = new Pictavo.Engine.Hosting.ScriptRunner(engine, "card card on\ncard nothing on", "t.txt", Path.GetTempPath(), engine.SimulatedInput);
        Pictavo.Engine.Hosting.HeadlessHost.Run(engine, 100, 1 / 60f, null, runner);
        Assert.True(target.OnTable);
        // A failing command is reported through FailureReason with the script name and line
        // number. The line before it has already run, which is why the card is back on the table.
        Assert.Equal("t.txt:2: card nothing on: no target named 'nothing'", runner.FailureReason);
    }

    [Fact]
    public void ALeftAloneDevice_LiesStill_AndATremblingOneDoesNot()
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.Device.Pitch = 90;
        engine.Run(5, 1 / 60f);
        var still = engine.Input.Acceleration;
        engine.Run(5, 1 / 60f);
        // Compared exactly, so even slight noise in a resting device would fail. The length of 1
        // shows that the reading is in units of gravity.
        Assert.Equal(still, engine.Input.Acceleration);
        Assert.Equal(1f, still.Length(), 3);
        tracker.Device.Tremor = true;
        engine.Run(5, 1 / 60f);
        Assert.NotEqual(still, engine.Input.Acceleration);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1024, 768, -170.6667f, 0, 1365.3334f, 768)]
    [InlineData(1280, 1024, -270.2222f, 0, 1820.4445f, 1024)]
    [InlineData(1920, 800, 0, -140, 1920, 1080)]
    public void VideoBackgroundRect_AspectFillsTheScreen(int sw, int sh, float x, float y, float w, float h)
    {
        using var engine = TestEngines.Create();
        engine.Screen.SetSize(sw, sh);
        // The 16:9 feed is scaled to cover the screen and centred, so the overflow is split
        // evenly. At 1024 x 768 the width becomes 768 * 16 / 9 = 1365.33 and x is (1024 - 1365.33)
        // / 2 = -170.67; at 1920 x 800 the height overflows instead.
        var rect = engine.GetOrAddModule<ARTrackingModule>().VideoBackgroundRect;
        Assert.Equal(x, rect.X, 2);
        Assert.Equal(y, rect.Y, 2);
        Assert.Equal(w, rect.Width, 2);
        Assert.Equal(h, rect.Height, 2);
    }

    [Fact]
    public void ScreenToCameraFrame_MapsThroughTheVideoRect_WithTheTopLeftAsOrigin()
    {
        // A 1024 x 768 window shows the middle of a 1280 x 720 feed, cropped left and right.
        var rect = new Rect(-170.6667f, 0, 1365.3334f, 768);
        // Screen y counts up and frame y counts down, so y is flipped. Both axes scale by 0.75
        // here: (512 + 170.67) * 0.75 = 512 and (768 - 384) * 0.75 = 288. Fractions are cut off,
        // so 895.9 becomes 895 and the result stays inside the frame.
        Assert.Equal((512, 288), ARTrackingModule.ScreenToCameraFramePixel(new Vector2(512, 384), rect, 768, 1024, 576));
        Assert.Equal((128, 0), ARTrackingModule.ScreenToCameraFramePixel(new Vector2(0, 767.9f), rect, 768, 1024, 576));
        Assert.Equal((895, 575), ARTrackingModule.ScreenToCameraFramePixel(new Vector2(1023.9f, 0.1f), rect, 768, 1024, 576));
    }

    [Fact]
    public void TheMainCamera_FollowsTheDevice_AndCarriesTheVideoBackground()
    {
        using var engine = TestEngines.Create();
        engine.GetOrAddModule<RenderModule>();
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var target = AddTarget(engine, "page", Vector3.Zero);
        tracker.Aim(target);
        // The camera is moved and given its background plane as the engine steps, so the checks
        // below need this frame.
        engine.Step(1 / 60f);
        Assert.Equal(tracker.Device.Camera.Pose.Position, cam.Transform.Position);
        var plane = cam.Transform.Find(ARTrackingModule.VideoBackgroundName)!.SceneObject;
        var material = plane.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(tracker.FeedTexture, material.MainTexture);
        Assert.True(material.IsKeywordEnabled(ARTrackingModule.RgbLayoutKeyword));
        // A point on the target lands at the same screen place through the main camera as in the feed.
        var corner = target.WorldCorners()[0];
        var feed = tracker.Device.Camera.WorldToFeed(corner)!.Value;
        // Comparing the two projections shows that objects drawn by the main camera line up with
        // the video behind them.
        var screen = camera.WorldToScreenPoint(corner);
        Assert.Equal(feed.X, screen.X, 1);
        Assert.Equal(feed.Y, screen.Y, 1);
    }
}
