using Pictavo.Engine;

namespace Pictavo.App.Coloring;

/// <summary>
/// Base of the coloring book's capture controller and the scene-wide point through which painted objects
/// and the capture control reach it. Clearing <see cref="imageTaken"/> is the one way to request a capture.
/// </summary>
public abstract class AbstractARViewManager : Behaviour
{
    public bool DebugInfos;
    public string? mLastTracker;
    private static AbstractARViewManager? instance;

    /// <summary>The last capture request has been taken (no request pending).</summary>
    protected internal bool imageTaken = true;

    /// <summary>A capture run is in progress.</summary>
    protected internal bool processingTexture;

    /// <summary>The scene's controller, searched again whenever the cached one is gone; none without one.</summary>
    public static AbstractARViewManager? Instance
    {
        get
        {
            if (!instance.Alive()) instance = EngineHost.Current?.FindObjectOfType<AbstractARViewManager>();
            return instance;
        }
    }

    // The static field would otherwise keep the destroyed controller, and every page it painted, until the next lookup.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool ImageTaken
    {
        get => imageTaken;
        set => imageTaken = value;
    }

    public bool ProcessingTexture => processingTexture;

    /// <summary>Requests a capture unless a run is in progress.</summary>
    public void CaptureColor()
    {
        if (!processingTexture) imageTaken = false;
    }

    public abstract void TrackerFound(string trackerName);

    public abstract void TrackerLost(string trackerName);
}
