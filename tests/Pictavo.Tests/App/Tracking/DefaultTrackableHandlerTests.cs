/*
 * Tests how a trackable event handler reacts when a card is found or lost: it switches the card's
 * renderers, logs the loss and reports an analytics event. One test drives the real tracking
 * module by aiming and looking away; the others step once and then call the state change directly.
 * The first step already delivers a start-up notification that counts as lost, so expected lists
 * begin with it.
 */
using System.Numerics;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

using Pictavo.Tests.App.Analytics;

namespace Pictavo.Tests.App.Tracking;

/// <summary>
/// Found records the call and then runs the base, so the event is still reported; lost replaces the
/// base behaviour entirely.
/// </summary>
public sealed class NoticeHandler : DefaultTrackableEventHandler
{
    public readonly List<string> Calls = [];
    protected override void OnTrackingFound() { Calls.Add("found"); base.OnTrackingFound(); }
    protected override void OnTrackingLost() => Calls.Add("lost");
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share static
/// state apart.
/// </summary>
[Collection("Static app state")]
public sealed class DefaultTrackableHandlerTests
{
    [Fact]
    public void FoundStateChanges_EachReportTheEvent_AndSwitchTheContent()
    {
        using var f = new AnalyticsFixture();
        MeshRenderer? content = null;
        var card = TrackingScene.AddCard(f.Engine, o =>
        {
            // The renderer sits on a child, so switching it shows that the handler reaches below
            // its own object.
            var child = f.Engine.CreateObject("model");
            child.Transform.SetParent(o.Transform, false);
            content = child.AddComponent<MeshRenderer>();
            o.AddComponent<DefaultTrackableEventHandler>().analyticsProjectName = "ARBand";
        });
        var tracker = f.Engine.GetOrAddModule<ARTrackingModule>();
        tracker.Aim(card);
        f.Engine.Run(2, 1 / 60f);
        Assert.True(content!.Enabled);
        TrackingScene.LookAway(tracker, new Vector3(2, 0, 2));
        f.Engine.Run(2, 1 / 60f);

        const string found = "ARBand(trackingFound:string=card, eventName:string=ARBand)";
        // Two identical entries are expected: each change to a found state reports again, without
        // merging repeats.
        Assert.Equal([found, found], f.Events());
        Assert.False(content.Enabled);
        Assert.Equal(["Trackable card lost", "Trackable card lost"], TrackingScene.TrackableLines(f.Engine)); // start-up, then the loss
    }

    [Fact]
    public void ADerivedHandler_HasItsOwnFoundAndLost_Called()
    {
        using var f = new AnalyticsFixture();
        NoticeHandler? handler = null;
        // The project name is set while the card is being built, before the first step delivers
        // the start-up notification.
        TrackingScene.AddCard(f.Engine, o => (handler = o.AddComponent<NoticeHandler>()).analyticsProjectName = "Coloring");
        f.Engine.Step(1 / 60f);
        // Going straight to the handler fixes the exact states: ExtendedTracked counts as found,
        // and Limited counts as lost.
        handler!.OnTrackableStateChanged(TrackingStatus.NoPose, TrackingStatus.ExtendedTracked);
        handler.OnTrackableStateChanged(TrackingStatus.ExtendedTracked, TrackingStatus.Limited);
        Assert.Equal(["lost", "found", "lost"], handler.Calls); // the first is the start-up notification
        Assert.Equal(["Coloring(trackingFound:string=card, eventName:string=Coloring)"], f.Events());
    }

    [Fact]
    public void WithoutAProjectName_TheErrorIsLogged_AndFindingStillShowsTheContent()
    {
        using var f = new AnalyticsFixture();
        DefaultTrackableEventHandler? handler = null;
        MeshRenderer? content = null;
        // The renderer starts disabled, so its being enabled at the end must come from the found
        // change.
        TrackingScene.AddCard(f.Engine, o => { content = o.AddComponent<MeshRenderer>(); content.Enabled = false; handler = o.AddComponent<DefaultTrackableEventHandler>(); });
        f.Engine.Step(1 / 60f);
        handler!.OnTrackableStateChanged(TrackingStatus.NoPose, TrackingStatus.Tracked);
        Assert.Contains(f.Engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message == "DefaultTrackableEventHandler: No analyics project name set!");
        Assert.True(content!.Enabled);
        // The missing name stops only the report; the content is shown all the same.
        Assert.Empty(f.Events());
    }
}
