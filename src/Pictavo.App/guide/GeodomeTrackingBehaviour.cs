using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Guide;

/// <summary>
/// The handler on each exhibit's marker: shows the shared room when its marker is found and tells the game which
/// exhibit it stands for; hides it again when that marker is lost.
/// </summary>
public sealed class GeodomeTrackingBehaviour : Behaviour, ITrackableEventHandler
{
    public ImageTargetBehaviour? mTrackableBehaviour;
    public GameManager? gameManager;
    public GameManager.Collectible collectible;
    public SceneObject? world;

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTargetBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy()
    {
        if (mTrackableBehaviour.Alive()) mTrackableBehaviour!.UnregisterTrackableEventHandler(this);
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked) OnTrackingFound();
        else OnTrackingLost();
    }

    private string TargetName => mTrackableBehaviour?.TrackableName ?? "";

    private void OnTrackingFound()
    {
        SetWorld(true);
        if (gameManager.Alive()) gameManager!.MarkerFound(collectible);
        Log.Info("Trackable " + TargetName + " found");
    }

    private void OnTrackingLost()
    {
        // The room is shared: a marker that is not the one on show must not take it away from the one that is.
        if (gameManager.Alive() && gameManager!.Showing == collectible)
        {
            SetWorld(false);
            gameManager.MarkerLost();
        }
        Log.Info("Trackable " + TargetName + " lost");
    }

    private void SetWorld(bool enabled)
    {
        if (!world.Alive()) return;
        foreach (var r in world!.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = enabled;
        foreach (var c in world.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = enabled;
    }
}
