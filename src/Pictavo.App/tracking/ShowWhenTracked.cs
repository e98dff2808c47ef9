using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Tracking;

/// <summary>
/// Shows a target's content (the children of its object) only while the target is found: detected, tracked
/// or extended tracked. Sits on the target's object.
/// </summary>
public sealed class ShowWhenTracked : Behaviour, ITrackableEventHandler
{
    [NotCopied] private ImageTargetBehaviour? _target;

    protected override void OnEnable()
    {
        _target = GetComponent<ImageTargetBehaviour>();
        if (_target == null)
        {
            Log.Warning("ShowWhenTracked needs an image target on the same object.", this);
            return;
        }
        _target.RegisterTrackableEventHandler(this);
        Show(IsFound(_target.CurrentStatus));
    }

    protected override void OnDisable()
    {
        if (_target.Alive()) _target!.UnregisterTrackableEventHandler(this);
        _target = null;
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Show(IsFound(newStatus));

    private static bool IsFound(TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;

    private void Show(bool found)
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf != found) child.SceneObject.SetActive(found);
    }
}
