using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Tracking;

internal static class TrackableHandlers
{
    /// <summary>Detected, tracked and extended tracked all count as found for the general handlers.</summary>
    public static bool IsFound(TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;

    /// <summary>The target on the handler's own object, registered with; none when the object has no target.</summary>
    public static ImageTargetBehaviour? RegisterOnOwnTarget(Component handler, ITrackableEventHandler events)
    {
        var target = handler.GetComponent<ImageTargetBehaviour>();
        target?.RegisterTrackableEventHandler(events);
        return target;
    }

    public static void UnregisterHandler(this ImageTargetBehaviour? target, ITrackableEventHandler handler)
    {
        if (target.Alive()) target!.UnregisterTrackableEventHandler(handler);
    }

    public static string NameOf(ImageTargetBehaviour? target) => target?.TrackableName ?? "";

    /// <summary>Renderers and colliders on the object and everything below it, inactive ones included.</summary>
    public static (Renderer[] Renderers, Collider[] Colliders) Below(Component handler) =>
        (handler.GetComponentsInChildren<Renderer>(includeInactive: true), handler.GetComponentsInChildren<Collider>(includeInactive: true));

    public static void SetAll(Renderer[] renderers, Collider[] colliders, bool enabled)
    {
        foreach (var r in renderers) r.Enabled = enabled;
        foreach (var c in colliders) c.Enabled = enabled;
    }
}

/// <summary>Activates <see cref="toggleObject"/> while its target is found.</summary>
public sealed class SimpleTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public SceneObject? toggleObject;
    public ImageTargetBehaviour? mTrackableBehaviour;

    protected override void Start() => mTrackableBehaviour = TrackableHandlers.RegisterOnOwnTarget(this, this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        bool found = TrackableHandlers.IsFound(newStatus);
        if (toggleObject.Alive()) toggleObject!.SetActive(found);
        Log.Info("Trackable " + TrackableHandlers.NameOf(mTrackableBehaviour) + (found ? " found" : " lost"));
    }

    protected override void OnDestroy() => mTrackableBehaviour.UnregisterHandler(this);
}

/// <summary>Marks an object below a target whose drawing a found target may not switch on.</summary>
public sealed class EnableRenderer : Component
{
    /// <summary>False keeps this object's renderers off when the target is found.</summary>
    public bool canEnable = true;
}

/// <summary>Switches drawing and collision below its target on when found (honouring <see cref="EnableRenderer"/>) and off when lost.</summary>
public sealed class EnableRendererTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public ImageTargetBehaviour? mTrackableBehaviour;

    protected override void Start() => mTrackableBehaviour = TrackableHandlers.RegisterOnOwnTarget(this, this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        var (renderers, colliders) = TrackableHandlers.Below(this);
        bool found = TrackableHandlers.IsFound(newStatus);
        if (found)
        {
            foreach (var r in renderers)
                if (r.GetComponent<EnableRenderer>() is not { canEnable: false }) r.Enabled = true;
            foreach (var c in colliders) c.Enabled = true;
        }
        else
        {
            TrackableHandlers.SetAll(renderers, colliders, false);
        }
        Log.Info("Trackable " + TrackableHandlers.NameOf(mTrackableBehaviour) + (found ? " found" : " lost"));
    }

    protected override void OnDestroy() => mTrackableBehaviour.UnregisterHandler(this);
}
