using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>Keeps the camera in continuous auto-focus from the start of tracking and after each resume.</summary>
public sealed class CameraAutoFocus : Behaviour
{
    private ARTrackingModule? _tracker;

    protected override void Start()
    {
        _tracker = ARTrackingModule.For(Engine);
        _tracker.RegisterStartedCallback(OnTrackingStarted);
        _tracker.RegisterPauseCallback(OnPaused);
    }

    protected override void OnDestroy()
    {
        _tracker?.UnregisterStartedCallback(OnTrackingStarted);
        _tracker?.UnregisterPauseCallback(OnPaused);
    }

    private void OnTrackingStarted() => SetFocus();

    private void OnPaused(bool paused)
    {
        if (!paused) SetFocus();
    }

    private void SetFocus()
    {
        if (_tracker == null || !_tracker.SetFocusMode(FocusMode.ContinuousAuto)) Log.Error("Could not set camera focus mode!");
    }
}

/// <summary>Shows the rights notice of the licensed character while its page is found.</summary>
/// <remarks>
/// Written against the tracking handler interface; once the app's default handler exists it becomes the
/// base, and the two hooks below its overrides.
/// </remarks>
public sealed class BluvoTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public SceneObject? rightsNotice;
    private ImageTargetBehaviour? mTrackableBehaviour;

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTargetBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) OnTrackingFound();
        else OnTrackingLost();
    }

    private void OnTrackingFound()
    {
        if (rightsNotice.Alive()) rightsNotice!.SetActive(true);
    }

    private void OnTrackingLost()
    {
        if (rightsNotice.Alive()) rightsNotice!.SetActive(false);
    }
}
