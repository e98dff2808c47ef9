using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Tracking;

/// <summary>Applies the maximum number of simultaneous image targets when tracking starts and each time it resumes.</summary>
public sealed class SetTrackingMaxTargets : Behaviour
{
    public int maxTargets = 1;

    [NotCopied] private ARTrackingModule? _tracker;

    protected override void Start()
    {
        _tracker = Engine.GetOrAddModule<ARTrackingModule>();
        _tracker.RegisterStartedCallback(OnTrackingStarted);
        _tracker.RegisterPauseCallback(OnPaused);
    }

    private void OnTrackingStarted() => SetTarget();

    // The tracker may forget the hint while paused.
    private void OnPaused(bool paused)
    {
        if (!paused) SetTarget();
    }

    private void SetTarget()
    {
        if (_tracker == null) return;
        bool accepted = _tracker.SetMaxSimultaneousImageTargets(maxTargets);
        Log.Info("Setting max targets: " + (accepted ? "True" : "False"));
    }

    protected override void OnDestroy()
    {
        _tracker?.UnregisterStartedCallback(OnTrackingStarted);
        _tracker?.UnregisterPauseCallback(OnPaused);
    }
}
