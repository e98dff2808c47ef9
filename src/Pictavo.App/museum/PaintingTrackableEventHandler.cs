/*
 * Registers with the image target at start and then switches the painting's content on or off at
 * every status change. Both directions set Enabled flags on renderers, canvas and colliders and
 * leave the objects' active state alone. The hairstyle to show comes from HairSwitcher's
 * objectIdx, which is only read here, so the visitor's choice survives losing the painting.
 */
using Pictavo.App.Analytics;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Museum;

/// <summary>
/// Shows the painting's overlay, its information canvas, the current hairstyle and every collider under the target
/// while the painting is seen, so drags and shots reach it only then; reports each find to analytics.
/// </summary>
public sealed class PaintingTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public const string AnalyticsEvent = "ARMuseum";
    public const string FoundParameter = "trackingFound";

    private ImageTargetBehaviour? mTrackableBehaviour;
    public Renderer[] renderers = [];
    public HairSwitcher? hairSwitch;
    public Canvas? infos;

    protected override void Start() => mTrackableBehaviour = TrackableHandlers.RegisterOnOwnTarget(this, this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        // The previous status is ignored, so a change from one found status to another shows
        // everything and reports again.
        if (TrackableHandlers.IsFound(newStatus)) OnTrackingFound();
        else OnTrackingLost();
    }

    private void OnTrackingFound()
    {
        // Gathered afresh on each change, inactive objects included, so a part activated later
        // already has the right collider state.
        var colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var r in renderers)
            if (r.Alive()) r.Enabled = true;
        if (infos.Alive()) infos!.Enabled = true;
        if (hairSwitch.Alive())
        {
            // Must follow the renderers loop, which could have switched on a hairstyle that is
            // also listed there.
            foreach (var r in hairSwitch!.objects)
                if (r.Alive()) r.Enabled = false;
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // rejects both ends; -1 leaves every hairstyle hidden.
            if (hairSwitch.objects.Length > 0 && (uint)hairSwitch.objectIdx < (uint)hairSwitch.objects.Length)
                hairSwitch.objects[hairSwitch.objectIdx].Enabled = true;
        }
        foreach (var c in colliders) c.Enabled = true;
        AnalyticsManager.Report(AnalyticsEvent, new StringFirebaseParameter(FoundParameter, TrackableHandlers.NameOf(mTrackableBehaviour)));
    }

    private void OnTrackingLost()
    {
        var colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var r in renderers)
            if (r.Alive()) r.Enabled = false;
        if (infos.Alive()) infos!.Enabled = false;
        if (hairSwitch.Alive())
            foreach (var r in hairSwitch!.objects)
                if (r.Alive()) r.Enabled = false;
        foreach (var c in colliders) c.Enabled = false;
        Log.Info("Trackable " + TrackableHandlers.NameOf(mTrackableBehaviour) + " lost");
    }

    /// <summary>
    /// Undoes the registration made in Start, so the target does not keep calling a destroyed
    /// handler.
    /// </summary>
    protected override void OnDestroy() => mTrackableBehaviour.UnregisterHandler(this);
}
