using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Tracking;

/// <summary>An event carrying a target's name.</summary>
public sealed class TrackableDetectorEvent : SceneEvent<string>;

/// <summary>
/// Raises <see cref="OnFound"/> when its target becomes tracked and <see cref="OnLost"/> on every other change,
/// and keeps <see cref="detected"/> for components that poll it each frame.
/// </summary>
/// <remarks>Only "tracked" counts as found here: detected and extended tracked raise <see cref="OnLost"/>.</remarks>
public class TrackableDetector : Behaviour, ITrackableEventHandler
{
    public const string NoTargetMessage = "No trackable behaviour found for this object!";

    public ImageTargetBehaviour? mTrackableBehaviour;
    public bool detected;
    public TrackableDetectorEvent OnFound = new();
    public TrackableDetectorEvent OnLost = new();

    [NotCopied] private ImageTargetBehaviour? _registeredOn;

    public string trackableName => mTrackableBehaviour?.TrackableName ?? "";

    protected override void Awake()
    {
        if (!mTrackableBehaviour.Alive()) mTrackableBehaviour = GetComponent<ImageTargetBehaviour>();
    }

    protected override void Start()
    {
        if (mTrackableBehaviour.Alive())
        {
            mTrackableBehaviour!.RegisterTrackableEventHandler(this);
            _registeredOn = mTrackableBehaviour;
        }
        else
        {
            Log.Error(NoTargetMessage, this);
        }
    }

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        detected = newStatus == TrackingStatus.Tracked;
        if (detected) OnFound.Invoke(trackableName, Log);
        else OnLost.Invoke(trackableName, Log);
    }

    // A destroyed detector must not be called by a target that outlives it.
    protected override void OnDestroy() => _registeredOn.UnregisterHandler(this);
}
