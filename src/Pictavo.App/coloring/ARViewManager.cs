using System.Diagnostics;
using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>
/// The capture controller's page side: which painted object belongs to which page, which page is in view,
/// and the on-page outline.
/// </summary>
public abstract class ARViewManager : AbstractARViewManager
{
    public string? activeTracker;
    [NotCopied] public Dictionary<string, PaintedObjectBehaviour> sceneObjectsMap = [];
    public bool trackingDetected;
    [NotCopied] public PolyMesh? polyMesh;

    /// <summary>Set by the worker, last, with release semantics; read by the frame loop with acquire semantics.</summary>
    protected volatile bool textureProcessed;

    public Texture2D? objectTexture, screenShotTexture, rectifiedTexture;
    public int outputWidth, outputHeight;
    public int inputWidth, inputHeight;
    [NotCopied] public Color32[]? dominantMaskPixels;
    [NotCopied] public SettingsBehaviour? settingsBehaviour;
    public bool initialized;
    public bool trackerVisible;

    public bool TextureProcessed => textureProcessed;

    protected override void Start()
    {
        settingsBehaviour = GetComponent<SettingsBehaviour>();
        sceneObjectsMap = [];
        foreach (var painted in Engine.FindObjectsOfType<PaintedObjectBehaviour>())
        {
            string name = painted.TrackableName;
            if (name.Contains("EMPTY", StringComparison.Ordinal)) continue;
            painted.CalculateBounds();
            // Page names are the map's keys: a second object on a page of the same name is reported and left out.
            if (!sceneObjectsMap.TryAdd(name, painted))
            {
                Log.Error("Duplicate page name " + name + ": only the first painted object is used.", painted);
                continue;
            }
        }
        if (DebugInfos)
            foreach (var (name, painted) in sceneObjectsMap) Log.Warning("Found " + name, painted);
        polyMesh = GetComponent<PolyMesh>();
        initialized = true;
    }

    protected override void Update()
    {
        if (!trackingDetected || activeTracker == null || !sceneObjectsMap.TryGetValue(activeTracker, out var active)) return;
        active.CalculateBounds();
        trackerVisible = active.IsTrackerVisible;
        if (polyMesh != null)
        {
            polyMesh.isWrong = !trackerVisible;
            polyMesh.SetNodes(active.targetBounds);
            if (!imageTaken) polyMesh.draw = true;
        }
    }

    public override void TrackerFound(string trackerName)
    {
        trackingDetected = true;
        activeTracker = trackerName;
        if (!sceneObjectsMap.TryGetValue(trackerName, out var painted))
        {
            Log.Error("not found " + trackerName);
            return;
        }
        painted.Enable(true);
        polyMesh?.SetNodes(painted.targetBounds);
    }

    public override void TrackerLost(string trackerName)
    {
        trackingDetected = false;
        if (initialized && sceneObjectsMap.TryGetValue(trackerName, out var painted)) painted.Enable(false);
    }

    public abstract void StartProcessTexture();

    public virtual void EndProcessTexture() { }

    /// <summary>Logs a phase's time when debugging, then restarts the stopwatch.</summary>
    protected void PrintElapsed(Stopwatch sw, string phase)
    {
        sw.Stop();
        if (DebugInfos) Log.Info(string.Format(CultureInfo.InvariantCulture, "{1} ==>> {0}", sw.Elapsed.TotalSeconds, phase));
        sw.Reset();
    }
}
