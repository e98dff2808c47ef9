using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>Keeps the camera in continuous auto-focus from the start of tracking and after each resume.</summary>
public sealed class CameraAutoFocus : Behaviour
{
    private ARTrackingModule? _tracker;

    protected override void Start()
    {
        _tracker = Engine.GetOrAddModule<ARTrackingModule>();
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

/// <summary>The default page handling, plus the licensed character's rights notice while its page is found.</summary>
public sealed class BluvoTrackableEventHandler : DefaultTrackableEventHandler
{
    public SceneObject? rightsNotice;

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        if (rightsNotice.Alive()) rightsNotice!.SetActive(true);
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        if (rightsNotice.Alive()) rightsNotice!.SetActive(false);
    }
}
