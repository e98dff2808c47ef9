using Pictavo.App.Analytics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Tracking;

/// <summary>
/// Switches drawing and collision below its target and reports the analytics event
/// <see cref="analyticsProjectName"/> with "trackingFound" = the target's name on each found state change.
/// </summary>
public class DefaultTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public const string NoProjectNameMessage = "DefaultTrackableEventHandler: No analyics project name set!";

    public string analyticsProjectName = "";
    public ImageTargetBehaviour? mTrackableBehaviour;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(analyticsProjectName)) Log.Error(NoProjectNameMessage, this);
        mTrackableBehaviour = TrackableHandlers.RegisterOnOwnTarget(this, this);
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (TrackableHandlers.IsFound(newStatus)) OnTrackingFound();
        else OnTrackingLost();
    }

    protected virtual void OnTrackingFound()
    {
        var (renderers, colliders) = TrackableHandlers.Below(this);
        TrackableHandlers.SetAll(renderers, colliders, true);
        // A nameless event cannot be sent; the missing name was reported at start.
        if (!string.IsNullOrEmpty(analyticsProjectName))
            AnalyticsManager.Report(analyticsProjectName, new StringFirebaseParameter("trackingFound", TrackableHandlers.NameOf(mTrackableBehaviour)));
    }

    protected virtual void OnTrackingLost()
    {
        var (renderers, colliders) = TrackableHandlers.Below(this);
        TrackableHandlers.SetAll(renderers, colliders, false);
        Log.Info("Trackable " + TrackableHandlers.NameOf(mTrackableBehaviour) + " lost");
    }

    protected override void OnDestroy() => mTrackableBehaviour.UnregisterHandler(this);
}
