/*
 * Runs the handlers that react to a tracked card, and the tween components beside them, in a test
 * engine stepped by hand, and checks their events, log lines and switched objects. TrackingScene
 * supplies the shared steps: it adds an inactive card, lets the test attach components, activates
 * it, and then moves the device to change the tracking state. Nothing changes by itself, so a test
 * must run frames after moving the device before it reads a result. Some tests skip the tracker
 * and call a handler directly, to reach states such as Limited.
 */
using System.Numerics;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;
using Pictavo.Platform.Tween;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Tracking;

/// <summary>
/// Holds no state of its own: the tracker is fetched from the engine passed in, so scenes in
/// different engines do not affect each other.
/// </summary>
internal static class TrackingScene
{
    /// <summary>
    /// A card lying at the origin, out of the device's view; <paramref name="setUp"/> adds components before it becomes active.
    /// </summary>
    public static ImageTargetBehaviour AddCard(EngineHost engine, Action<SceneObject> setUp, bool extended = false)
    {
        // The device is turned away before the card exists, so the card's first reported state is
        // no pose and not a chance detection.
        LookAway(engine.GetOrAddModule<ARTrackingModule>(), new Vector3(2, 0, 2));
        var o = engine.CreateObject("cardObject");
        // The object stays inactive while it is built. The name, the size and whatever setUp adds
        // are therefore in place before the components start.
        o.SetActive(false);
        var t = o.AddComponent<ImageTargetBehaviour>();
        t.TrackableName = "card";
        t.PhysicalSize = new Vector2(0.2f, 0.28f);
        t.ExtendedTracking = extended;
        setUp(o);
        o.SetActive(true);
        return t;
    }

    public static void LookAway(ARTrackingModule tracker, Vector3 pivot) => tracker.Device.Pivot = pivot;

    /// <summary>No pose, detected, tracked, then extended tracked as the device moves just off the card.</summary>
    public static void FindThenLeave(EngineHost engine, ImageTargetBehaviour card)
    {
        // Each stage gets two frames because a found card passes through Detected before it
        // becomes Tracked. With a single frame after Aim the sequence would stop one state short.
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        engine.Run(2, 1 / 60f);
        tracker.Aim(card);
        engine.Run(2, 1 / 60f);
        LookAway(tracker, new Vector3(0.6f, 0, 0));
        engine.Run(2, 1 / 60f);
    }

    /// <summary>
    /// Keeps the log's order, so tests can compare the lines as a sequence. Only the prefix is
    /// matched, and messages from other components drop out.
    /// </summary>
    public static List<string> TrackableLines(EngineHost engine) =>
        engine.Log.Captured.Select(e => e.Message).Where(m => m.StartsWith("Trackable ", StringComparison.Ordinal)).ToList();
}

public sealed class TrackableEventsTests
{
    [Fact]
    public void Detector_CountsOnlyTracked_AndTheSimpleHandlerCountsEveryFoundState()
    {
        using var engine = TestEngines.Create();
        var shown = engine.CreateObject("content");
        shown.SetActive(false);
        var events = new List<string>();
        TrackableDetector? detector = null;
        // The listeners are attached while the card is still inactive, so the start-up
        // notification lands in the list as well. Extended tracking is switched on for the last
        // stage of FindThenLeave.
        var card = TrackingScene.AddCard(engine, o =>
        {
            detector = o.AddComponent<TrackableDetector>();
            detector.OnFound.AddListener(n => events.Add("found " + n));
            detector.OnLost.AddListener(n => events.Add("lost " + n));
            o.AddComponent<SimpleTrackableEventHandler>().toggleObject = shown;
        }, extended: true);

        TrackingScene.FindThenLeave(engine, card);

        Assert.Equal(TrackingStatus.ExtendedTracked, card.CurrentStatus);
        // One entry per state: no pose gives lost, Detected still gives lost, Tracked gives found,
        // and ExtendedTracked gives lost again. The simple handler's log further down reads lost,
        // found, found, found for the same four states.
        Assert.Equal(["lost card", "lost card", "found card", "lost card"], events);
        Assert.False(detector!.detected);
        Assert.Equal("card", detector.trackableName);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(["Trackable card lost", "Trackable card found", "Trackable card found", "Trackable card found"], TrackingScene.TrackableLines(engine));

        // Being just off the card keeps the extended pose, so the device now goes far away to end
        // that too. Only then does the simple handler hide its content.
        engine.GetOrAddModule<ARTrackingModule>().Device.Distance = 30;
        TrackingScene.LookAway(engine.GetOrAddModule<ARTrackingModule>(), new Vector3(40, 0, 0));
        engine.Run(2, 1 / 60f);
        Assert.Equal("lost card", events[^1]);
        Assert.False(shown.ActiveSelf);
        Assert.Equal("Trackable card lost", TrackingScene.TrackableLines(engine)[^1]);
    }

    [Fact]
    public void Detector_WithoutATarget_LogsTheError_AndNeverReports()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("noTarget");
        var detector = o.AddComponent<TrackableDetector>();
        engine.Step(1 / 60f);
        // The predicate form of Single demands exactly one error, so a detector that repeated its
        // complaint would fail here.
        var entry = Assert.Single(engine.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Equal("No trackable behaviour found for this object!", entry.Message);
        Assert.False(detector.detected);
    }

    [Fact]
    public void DestroyedHandlers_AreNoLongerCalledByTheirTarget()
    {
        using var engine = TestEngines.Create();
        var shown = engine.CreateObject("content");
        shown.SetActive(false);
        SimpleTrackableEventHandler? handler = null;
        var card = TrackingScene.AddCard(engine, o => (handler = o.AddComponent<SimpleTrackableEventHandler>()).toggleObject = shown);
        // This frame delivers the start-up notification. It has to come before the capture is
        // cleared, or its line would be counted against the destroyed handler below.
        engine.Step(1 / 60f);
        engine.Log.ClearCapture(); // the start-up notification
        engine.Destroy(handler);
        engine.Step(1 / 60f);
        engine.GetOrAddModule<ARTrackingModule>().Aim(card);
        engine.Run(2, 1 / 60f);
        // Shows that the target really did change state, so the silence checked next comes from
        // the handler being gone and not from a card that was never found.
        Assert.Equal(TrackingStatus.Tracked, card.CurrentStatus);
        Assert.False(shown.ActiveSelf);
        Assert.Empty(TrackingScene.TrackableLines(engine));
    }

    /// <summary>
    /// The components a test looks at after tracking changes, gathered so that it need not search
    /// the hierarchy for them.
    /// </summary>
    private sealed record Below(MeshRenderer Plain, MeshRenderer Kept, MeshRenderer Hidden, BoxCollider HiddenCollider);

    /// <summary>
    /// Builds target &gt; plain &gt; hidden and target &gt; kept, with each renderer and the
    /// collider switched off. Anything found enabled later was therefore enabled by the handler
    /// under test.
    /// </summary>
    private static Below AddContent(SceneObject target)
    {
        MeshRenderer Child(string name, Transform parent)
        {
            var o = target.Engine.CreateObject(name);
            o.Transform.SetParent(parent, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Enabled = false;
            return r;
        }
        var plain = Child("plain", target.Transform);
        var kept = Child("kept", target.Transform);
        // This child opts out through canEnable, so its renderer must stay off even while the card
        // is found.
        kept.SceneObject.AddComponent<EnableRenderer>().canEnable = false;
        // Hidden hangs below plain, not directly below the target, and its object is inactive. It
        // is reached only by a search that goes deeper than the children and includes inactive
        // objects.
        var hidden = Child("hidden", plain.Transform);
        var collider = hidden.SceneObject.AddComponent<BoxCollider>();
        collider.Enabled = false;
        hidden.SceneObject.SetActive(false);
        return new Below(plain, kept, hidden, collider);
    }

    [Theory]
    [InlineData(TrackingStatus.Detected, true)]
    [InlineData(TrackingStatus.Tracked, true)]
    [InlineData(TrackingStatus.ExtendedTracked, true)]
    [InlineData(TrackingStatus.Limited, false)]
    [InlineData(TrackingStatus.NoPose, false)]
    public void EnableRendererHandler_SwitchesEverythingBelow_ExceptWhatMayNotBeEnabled(TrackingStatus status, bool found)
    {
        using var engine = TestEngines.Create();
        Below? below = null;
        EnableRendererTrackableEventHandler? handler = null;
        TrackingScene.AddCard(engine, o => { below = AddContent(o); handler = o.AddComponent<EnableRendererTrackableEventHandler>(); });
        engine.Step(1 / 60f);

        // Switches everything on first, so that Limited and NoPose have something to switch off.
        // Without this step those two cases would pass on the initial state alone.
        handler!.OnTrackableStateChanged(TrackingStatus.NoPose, TrackingStatus.Tracked);
        handler.OnTrackableStateChanged(TrackingStatus.Tracked, status);

        var b = below!;
        // For Detected this expects (true, false, true, true), and for Limited four times false.
        // The second value is constant because kept may not be enabled.
        Assert.Equal((found, false, found, found), (b.Plain.Enabled, b.Kept.Enabled, b.Hidden.Enabled, b.HiddenCollider.Enabled));
        // The first line is the start-up notification: a new handler hears the current state (no pose) once.
        Assert.Equal(["Trackable card lost", "Trackable card found", "Trackable card " + (found ? "found" : "lost")], TrackingScene.TrackableLines(engine));
    }

    [Fact]
    public void EnableRendererHandler_FollowsRealTracking()
    {
        using var engine = TestEngines.Create();
        Below? below = null;
        var card = TrackingScene.AddCard(engine, o => { below = AddContent(o); o.AddComponent<EnableRendererTrackableEventHandler>(); });
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.Aim(card);
        engine.Run(2, 1 / 60f);
        Assert.True(below!.Plain.Enabled && below.Hidden.Enabled && below.HiddenCollider.Enabled);
        TrackingScene.LookAway(tracker, new Vector3(2, 0, 2));
        engine.Run(2, 1 / 60f);
        // Each of the four must be off, so they are joined with "or" inside the False. The check
        // for the found state above leaves kept out, as it never comes on.
        Assert.False(below.Plain.Enabled || below.Kept.Enabled || below.Hidden.Enabled || below.HiddenCollider.Enabled);
    }

    [Theory]
    [InlineData(3, "True", 3)]
    [InlineData(0, "False", 1)]
    [InlineData(10, "False", 1)]
    public void SetTrackingMaxTargets_AppliesTheHintAtStart_AndAgainOnResume(int maxTargets, string accepted, int applied)
    {
        using var engine = TestEngines.Create();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var o = engine.CreateObject("max");
        o.SetActive(false);
        o.AddComponent<SetTrackingMaxTargets>().maxTargets = maxTargets;
        o.SetActive(true);
        engine.Step(1 / 60f);
        // A refused hint leaves the tracker's limit as it was: 0 and 10 both end at 1, while 3 is
        // taken over.
        Assert.Equal(applied, tracker.MaxSimultaneousImageTargets);

        // Losing and regaining focus stands for pause and resume, with a frame after each change
        // so that the components notice it.
        engine.Screen.HasFocus = false;
        engine.Step(1 / 60f);
        tracker.SetMaxSimultaneousImageTargets(2); // as if the tracker had reset it while paused
        engine.Screen.HasFocus = true;
        engine.Step(1 / 60f);
        // On resume 3 is applied again over the 2 set meanwhile. The refused values 0 and 10 leave
        // that 2 standing.
        Assert.Equal(maxTargets is >= 1 and <= 9 ? applied : 2, tracker.MaxSimultaneousImageTargets);
        Assert.Equal(["Setting max targets: " + accepted, "Setting max targets: " + accepted],
            engine.Log.Captured.Select(e => e.Message).Where(m => m.StartsWith("Setting max targets", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(TweenDirection.Forward, true, true)]
    [InlineData(TweenDirection.Back, true, false)]
    [InlineData(TweenDirection.Back, false, true)]
    [InlineData(TweenDirection.Forward, false, false)]
    public void TweenForwardAndBack_PlayOnlyInTheDirectionTheTweenAlreadyPoints(TweenDirection direction, bool forward, bool plays)
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("panel");
        var tween = o.AddComponent<TweenPosition>();
        // Starts disabled, so Enabled afterwards tells whether the call set the tween playing.
        tween.Enabled = false;
        tween.direction = direction;
        if (forward) tween.TweenForward();
        else tween.TweenBack();
        Assert.Equal(plays, tween.Enabled);
    }

    [Fact]
    public void TweenWarning_ComesInWhenThePageIsOutOfView_OnceOnly_AndLeavesWhenSeen()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("warning");
        o.SetActive(false);
        var tween = o.AddComponent<TweenPosition>();
        tween.to = new Vector3(0, 1, 0);
        tween.duration = 0.1f;
        tween.Enabled = false;
        var warning = o.AddComponent<TweenWarning>();
        o.SetActive(true);
        engine.Step(1 / 60f);

        // The page is in view and no warning is showing, so there is nothing to take away and the
        // tween must not start.
        warning.OnTrackerVisible(true);
        Assert.False(tween.Enabled);
        warning.OnTrackerVisible(false);
        // Ten frames last about 0.167 s, longer than the tween's 0.1 s, so it has reached its end
        // and switched itself off before the next call.
        engine.Run(10, 1 / 60f);
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition);
        // A repeated out-of-view report must not restart the tween, since the warning is already
        // in place.
        warning.OnTrackerVisible(false);
        Assert.False(tween.Enabled);
        warning.OnTrackerVisible(true);
        engine.Run(10, 1 / 60f);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
    }
}
