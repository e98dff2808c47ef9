using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.App.Shell;

/// <summary>Raised when a demo scene has lain still for its idle time.</summary>
public sealed class AutoResetEventHandler : SceneEvent;

/// <summary>
/// The kiosk's idle reset: a device that lies still for <see cref="resetAfter"/> seconds raises
/// <see cref="onAutoReset"/> (bound to <see cref="RestartSceneBridge"/> in the demos), and again every
/// <see cref="resetAfter"/> seconds while it stays still. The bridge scene calls <see cref="RestartLastScene"/>.
/// </summary>
public sealed class AutoResetScene : Behaviour
{
    public const string BridgeSceneName = "AutoResetScene";
    public const string LastSceneIdxKey = "lastSceneIdx";

    public float resetAfter = 30f;
    public float nextResetTime;

    /// <summary>Least drop of an acceleration component between two frames that counts as movement, in g.</summary>
    public float accelerometerThreshold = 0.1f;

    public AutoResetEventHandler onAutoReset = new();
    public Vector3 lastAccel;

    /// <summary>Build index of the scene being restarted.</summary>
    public static int lastSceneIdx;

    public bool isMoving;

    /// <summary>Shows the acceleration, the movement test and the time left (development builds).</summary>
    public bool showDebugOverlay = BuildInfo.IsDevelopmentBuild;

    protected override void Start()
    {
        lastAccel = Input.Acceleration;
        nextResetTime = Time.Now + resetAfter;
    }

    protected override void LateUpdate()
    {
        isMoving = IsMoving();
        if (isMoving) nextResetTime = Time.Now + resetAfter;
        if (Time.Now > nextResetTime)
        {
            onAutoReset.Invoke(Log);
            nextResetTime = Time.Now + resetAfter;
        }
    }

    // Only a drop of a component counts: lifting the device alone does not.
    private bool IsMoving()
    {
        var current = Input.Acceleration;
        var d = lastAccel - current;
        lastAccel = current;
        return d.X > accelerometerThreshold || d.Y > accelerometerThreshold || d.Z > accelerometerThreshold;
    }

    public void RestartSceneBridge()
    {
        StoredSettings.SetInt(LastSceneIdxKey, Engine.ActiveScene.BuildIndex);
        Engine.LoadSceneAsync(BridgeSceneName);
    }

    public void RestartLastScene()
    {
        lastSceneIdx = StoredSettings.GetInt(LastSceneIdxKey);
        int bridge = Engine.SceneRegistry.IndexOf(BridgeSceneName);
        if (lastSceneIdx < 0 || lastSceneIdx >= Engine.SceneRegistry.Count || lastSceneIdx == bridge)
        {
            // Restarting the bridge itself, or a scene this build lacks, would leave the kiosk stuck here.
            Log.Warning($"Stored scene index {lastSceneIdx} is no scene to restart; the main menu opens instead.");
            lastSceneIdx = 0;
        }
        Log.Info("restarting scene " + lastSceneIdx.ToString(CultureInfo.InvariantCulture));
        Engine.LoadScene(lastSceneIdx);
    }

    protected override void OnGui()
    {
        if (!showDebugOverlay) return;
        // The top-left corner: the device's key help has the bottom.
        float h = 18, y = 6;
        var a = Input.Acceleration;
        Gui.Label(new Rect(8, y, 320, h), string.Create(CultureInfo.InvariantCulture, $"({a.X:0.00}, {a.Y:0.00}, {a.Z:0.00})"));
        Gui.Label(new Rect(8, y + h, 320, h), isMoving ? "True" : "False");
        Gui.Label(new Rect(8, y + 2 * h, 320, h), (nextResetTime - Time.Now).ToString("0.0", CultureInfo.InvariantCulture));
    }
}

/// <summary>Empties the stored "lastSceneName" when the app quits, so a fresh start opens no project panel.</summary>
public sealed class ClearLastSceneName : Behaviour
{
    protected override void OnApplicationQuit() => Clear();

    public void Clear() => StoredSettings.SetString(MainMenuToggle.LastSceneNameKey, "");
}

/// <summary>The operator's clear-all: deletes every stored setting except the kiosk's configuration keys.</summary>
public sealed class ClearStoredSettingsButton : Behaviour
{
    /// <summary>Keys an operator set up for this kiosk; clearing the visitors' state must not undo them.</summary>
    public string[] configurationKeys = ["ProjectWebAddress", "PrivacyPolicyUrl", "AnalyticsEnabled", "AnalyticsCollectorUrl"];

    public void DeleteAll()
    {
        var settings = StoredSettings;
        var kept = new List<Action>();
        foreach (string key in configurationKeys)
        {
            if (!settings.HasKey(key)) continue;
            // A typed read answers its default for a value of another type: two defaults tell the type apart.
            if (settings.GetString(key, "\0") is var s && s != "\0") kept.Add(() => settings.SetString(key, s));
            else if (settings.GetInt(key, 1) == settings.GetInt(key, 2)) { int i = settings.GetInt(key); kept.Add(() => settings.SetInt(key, i)); }
            else if (settings.GetFloat(key, 1f) == settings.GetFloat(key, 2f)) { float f = settings.GetFloat(key); kept.Add(() => settings.SetFloat(key, f)); }
        }
        settings.DeleteAll();
        foreach (var restore in kept) restore();
        settings.Flush();
        Log.Info($"Stored settings cleared; {kept.Count} configuration keys kept.");
    }
}

/// <summary>The bridge scene's binding: restarts the remembered scene after a short pause.</summary>
public sealed class RestartAfterDelay : Behaviour
{
    public AutoResetScene? target;
    public float delay = 0.5f;

    protected override void Start() => Invoke(nameof(Restart), delay);

    public void Restart() => target?.RestartLastScene();
}
