using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Tracking;

public enum FocusMode
{
    Normal,
    TriggerAuto,
    ContinuousAuto,
    Infinity,
    Macro,
}

/// <summary>
/// The simulated AR tracker of one engine: the table, the hand-held device, the camera feed and the state of
/// every image target, updated each frame before the frame hooks.
/// </summary>
public sealed partial class ARTrackingModule : IEngineModule<ARTrackingModule>
{
    public const int MaxTargetsLimit = 9;

    private readonly EngineHost _engine;
    private readonly List<ImageTargetBehaviour> _targets = [];
    private readonly List<FeedTarget> _feedTargets = [];
    private readonly List<Action> _startedCallbacks = [];
    private readonly List<Action<bool>> _pauseCallbacks = [];
    private bool _started;
    private bool _paused;

    private ARTrackingModule(EngineHost engine)
    {
        _engine = engine;
        Device = new ARDevice();
        Feed = new FeedRenderer(Device.Camera) { Options = FeedOptions.Realistic };
        if (!engine.Headless)
        {
            GpuFeed = new GpuFeed(Feed);
            GpuFeed.Texture.CpuPixels = () => CurrentFeed().GetPixels32();
        }
        engine.Input.AccelerometerProvider = () => Device.Accelerometer;
    }

    static ARTrackingModule IEngineModule<ARTrackingModule>.Create(EngineHost engine) => new(engine);

    public ARDevice Device { get; }
    public FeedRenderer Feed { get; }

    /// <summary>
    /// The camera feed drawn on the CPU (RGB24, row 0 = bottom). It is brought up to date when read through
    /// <see cref="CurrentFeed"/>; only <see cref="FeedOnDemand"/> off redraws it every frame.
    /// </summary>
    public Texture2D FeedTexture => _feedTexture ??=
        new Texture2D(Device.Camera.Width, Device.Camera.Height, TextureFormat.RGB24) { Name = "CameraFeed", WrapMode = TextureWrapMode.Clamp };

    // Made on first use: a window shows the GPU's feed, and only a capture or a screenshot reads the CPU's.
    private Texture2D? _feedTexture;

    /// <summary>The feed the video background shows in a window: drawn on the GPU each frame the view changes.</summary>
    public GpuFeed? GpuFeed { get; }

    /// <summary>
    /// The CPU feed is drawn only when read (captures, screenshots), not every frame; on by default. Off, it is drawn
    /// each frame the view changed, as a caller reading <see cref="FeedTexture"/> directly needs.
    /// </summary>
    public bool FeedOnDemand { get; set; } = true;

    private bool _cpuFeedStale = true;
    private bool _showingGpuFeed;

    public IReadOnlyList<ImageTargetBehaviour> Targets => _targets;

    /// <summary>
    /// World units in one metre for the loaded scene (1 by default, back to 1 at each scene load): the device's
    /// limits, pan, tremor, near plane, accelerometer and the feed's table scale with it.
    /// </summary>
    public float UnitsPerMetre
    {
        get => Device.UnitsPerMetre;
        set
        {
            Device.UnitsPerMetre = value;
            var table = Feed.Table;
            Feed.Table = table with { Size = BaseTable.Size * value, TileSize = BaseTable.TileSize * value };
            VideoBackgroundDistance = BaseVideoBackgroundDistance * value;
        }
    }

    private static readonly FeedTable BaseTable = new();
    private const float BaseVideoBackgroundDistance = 40f;

    /// <summary>Raised each frame after the state changes were delivered.</summary>
    public event Action? TrackablesUpdated;

    public bool IsStarted => _started;
    public bool IsPaused => _paused;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>How many targets may be tracked at the same time (a hint; 1 by default).</summary>
    public int MaxSimultaneousImageTargets { get; private set; } = 1;

    /// <summary>Angle from the target's normal beyond which it cannot be found, and the one at which it is lost.</summary>
    public float FindAngle { get; set; } = 65f;
    public float LoseAngle { get; set; } = 72f;

    /// <summary>Smallest projected height (in feed pixels) to find a target and below which it is lost.</summary>
    public float FindMinPixels { get; set; } = 90f;
    public float LoseMinPixels { get; set; } = 60f;

    /// <summary>An extended-tracked target is dropped once the device is this many target widths away.</summary>
    public float ExtendedFarFactor { get; set; } = 12f;

    public bool SetFocusMode(FocusMode mode)
    {
        // The simulated lens focuses on anything; every mode is accepted.
        FocusMode = mode;
        return true;
    }

    /// <summary>Sets the maximum number of simultaneous targets; refused outside 1..9.</summary>
    public bool SetMaxSimultaneousImageTargets(int count)
    {
        if (count < 1 || count > MaxTargetsLimit) return false;
        MaxSimultaneousImageTargets = count;
        return true;
    }

    /// <summary>Called once tracking runs; at once when it already does.</summary>
    public void RegisterStartedCallback(Action callback)
    {
        _startedCallbacks.Add(callback);
        if (_started) Safe(callback);
    }

    public void UnregisterStartedCallback(Action callback) => _startedCallbacks.Remove(callback);

    /// <summary>Called with true when tracking pauses (window unfocused or minimised) and false when it resumes.</summary>
    public void RegisterPauseCallback(Action<bool> callback) => _pauseCallbacks.Add(callback);

    public void UnregisterPauseCallback(Action<bool> callback) => _pauseCallbacks.Remove(callback);

    internal void Register(ImageTargetBehaviour target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    internal void Unregister(ImageTargetBehaviour target) => _targets.Remove(target);

    public ImageTargetBehaviour? FindTarget(string name) => _targets.FirstOrDefault(t => t.TrackableName == name);

    void IEngineModule.TrackingUpdate()
    {
        if (!_started)
        {
            _started = true;
            foreach (var c in _startedCallbacks.ToArray()) Safe(c);
        }
        bool pausedNow = !_engine.Screen.HasFocus;
        if (pausedNow != _paused) TellPause(pausedNow);
        if (_paused) return;

        HandleDeviceControls();
        Device.Update(_engine.Time.UnscaledDeltaTime, _engine.Random);
        SyncMainCamera();
        UpdateStates();
        PoseWorldCenter();
        // The page view covers the feed; it is redrawn, with the page's new colours, once the view closes.
        if (!ControlsSuspended)
        {
            UpdateFeed();
            ShowFeedPose();
        }
        try { TrackablesUpdated?.Invoke(); }
        catch (Exception e) { _engine.Log.Exception(e); }
    }

    // Its own method: the captured state of the lambda would otherwise be made every frame.
    private void TellPause(bool pausedNow)
    {
        _paused = pausedNow;
        foreach (var c in _pauseCallbacks.ToArray()) Safe(() => c(pausedNow));
    }

    void IEngineModule.SceneUnloading(Scene scene)
    {
        _targets.RemoveAll(t => !t.IsAlive || t.SceneObject.Scene == scene);
        // What the feeds last drew holds the unloaded scene's pages and cards.
        _foundOrder.RemoveAll(t => !_targets.Contains(t));
        _feedTargets.Clear();
        Feed.ForgetTargets();
        if (_lastFoundPage is { } page && (!page.IsAlive || page.SceneObject.Scene == scene)) _lastFoundPage = null;
        if (WorldCenterTarget is { } centre && (!centre.IsAlive || centre.SceneObject.Scene == scene)) WorldCenterTarget = null;
        GpuFeed?.Update(_feedTargets);
        if (UnitsPerMetre != 1f) UnitsPerMetre = 1f;
        TrackablesUpdated = null;
        if (_worldCenter is { } w && (!w.SceneObject.IsAlive || w.SceneObject.Scene == scene)) { _worldCenter = null; WorldCenterTarget = null; }
        _startedCallbacks.Clear();
        _pauseCallbacks.Clear();
        SceneHint = null;
        ReservedKeys.Clear();
    }

    private void UpdateFeed()
    {
        _cpuFeedStale = true;
        bool onGpu = false;
        if (GpuFeed != null)
        {
            _feedTargets.Clear();
            foreach (var t in _targets) _feedTargets.Add(t.FeedTarget);
            onGpu = GpuFeed.Update(_feedTargets);
        }
        // More targets than the GPU feed shows: this frame is drawn on the CPU.
        if (!onGpu && (!FeedOnDemand || GpuFeed != null)) RenderFeed();
        if (_videoMaterial != null && GpuFeed != null && onGpu != _showingGpuFeed)
            _videoMaterial.MainTexture = onGpu ? GpuFeed.Texture : FeedTexture;
        _showingGpuFeed = onGpu;
    }

    /// <summary>The CPU feed of the view as it is now (what the screen shows), drawn first when it is out of date.</summary>
    public Texture2D CurrentFeed()
    {
        if (_cpuFeedStale && !ControlsSuspended) RenderFeed();
        return FeedTexture;
    }

    /// <summary>A texture of its own holding <see cref="CurrentFeed"/>'s pixels, copied once from the feed's own buffer.</summary>
    public Texture2D CurrentFeedCopy()
    {
        var feed = CurrentFeed();
        var copy = new Texture2D(feed.Width, feed.Height, feed.Format) { Name = "CameraFeedCopy" };
        // The texture holds the last frame drawn, unless nothing was drawn yet.
        if (Feed.Pixels.Length == feed.Width * feed.Height * 3 && feed.Format == TextureFormat.RGB24) copy.LoadRawTextureData(Feed.Pixels);
        else copy.LoadRawTextureData(feed.GetRawTextureData());
        return copy;
    }

    /// <summary>Renders the feed into <see cref="FeedTexture"/> when the device, a target or a picture changed.</summary>
    public bool RenderFeed()
    {
        _cpuFeedStale = false;
        var feedTargets = _feedTargets;
        feedTargets.Clear();
        foreach (var t in _targets) feedTargets.Add(t.FeedTarget);
        if (!Feed.Render(feedTargets)) return false;
        if (FeedTexture.Width != Feed.Width || FeedTexture.Height != Feed.Height)
            FeedTexture.Reinitialize(Feed.Width, Feed.Height, TextureFormat.RGB24);
        FeedTexture.LoadRawTextureData(Feed.Pixels);
        FeedTexture.Apply(false);
        return true;
    }

    private void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { _engine.Log.Exception(e); }
    }
}
