using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.ToyStore;

/// <summary>Turns its card's tracking reports into found and lost calls on the manager.</summary>
public sealed class QuillTrackableBehaviour : Behaviour, ITrackableEventHandler
{
    public ImageTargetBehaviour? mTrackableBehaviour;
    public Toy trackedToy;
    public MarkerLanguage markerLanguage;
    public QuillManager? quillManager;

    protected override void Awake()
    {
        mTrackableBehaviour = GetComponent<ImageTargetBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (TrackableHandlers.IsFound(newStatus)) OnTrackingFound();
        else OnTrackingLost();
    }

    private void OnTrackingFound() => quillManager?.OnMarkerFound(trackedToy, markerLanguage);

    private void OnTrackingLost() => quillManager?.OnMarkerLost();

    protected override void OnDestroy() => mTrackableBehaviour.UnregisterHandler(this);
}

/// <summary>Switches its own object on or off from a scene event.</summary>
public sealed class Activator : Behaviour
{
    public void SetActive(bool active) => SceneObject.SetActive(active);
}
