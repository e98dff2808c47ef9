using System.Diagnostics;
using System.Globalization;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Native;

namespace Pictavo.App.Coloring;

/// <summary>
/// The coloring book's capture controller: on request it takes the screenshot, projects the page corners,
/// and runs rectification, paper removal and the template lookup on a worker thread; the frame loop then
/// hands the texels to the painted object, which fades them in.
/// </summary>
/// <remarks>
/// Hand-over without locks: the frame loop writes the run's inputs before starting the worker; the worker
/// publishes <see cref="ARViewManager.textureProcessed"/> last (a volatile write, release); the frame loop
/// reads it (volatile, acquire) before touching the outputs. At most one run exists at a time.
/// </remarks>
public sealed partial class ARViewManagerLookupVornMultiTex : ARViewManager
{
    public AudioEvent? colorAudio;
    [NotCopied] public AudioSource? mAudioSource;
    [NotCopied] public WarpWrapper? warpWrapper;
    public TextureFormat screenShotFormat;

    // The run's page and object, fixed when it starts; tracking may move on meanwhile.
    [NotCopied] private string? _runKey;
    [NotCopied] private PaintedObjectBehaviour? _runObject;

    // The pinned output buffer is freed by whichever comes last, the destroy or the worker's end.
    [NotCopied] private readonly Lock _warpGate = new();
    [NotCopied] private bool _workerRunning, _destroyed;

    // Whether the pending request has asked for a screenshot of its own, so a repeated request never reuses
    // the previous run's frame.
    private bool _screenshotRequested;

    /// <summary>The last run's total time, for figures; zero before the first.</summary>
    public TimeSpan LastRunTime { get; private set; }

    protected override void Start()
    {
        base.Start();
        mAudioSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A worker may still use the buffer: then the worker frees it as it ends.
        lock (_warpGate)
        {
            _destroyed = true;
            if (!_workerRunning) warpWrapper?.Dispose();
        }
    }

    /// <summary>The capture request of the capture control.</summary>
    public void TakeImage()
    {
        Log.Info("Taking image...");
        imageTaken = false;
        CameraImageAccess.Instance?.StartRecordingImage();
        _screenshotRequested = CameraImageAccess.Instance != null;
    }

    protected override void Update()
    {
        base.Update();
        // A request made by clearing the flag (the scan control) asks for its own screenshot too.
        if (!imageTaken && !_screenshotRequested && CameraImageAccess.Instance is { } access)
        {
            access.StartRecordingImage();
            _screenshotRequested = true;
        }
        if (!imageTaken && !processingTexture && CameraImageAccess.Instance is { ImageAvailable: true, isRecordingImage: false } &&
            activeTracker != null && sceneObjectsMap.ContainsKey(activeTracker))
        {
            imageTaken = true;
            _screenshotRequested = false;
            processingTexture = true;
            StartProcessTexture();
        }
        if (textureProcessed) EndProcessTexture();
    }

    public override void StartProcessTexture()
    {
        Log.Info("Starting to process texture");
        _runKey = activeTracker!;
        _runObject = sceneObjectsMap[_runKey];
        var o = _runObject;
        o.SpawnParticles();
        if (colorAudio != null && mAudioSource != null) colorAudio.Play(mAudioSource);

        Texture2D? shot = null;
        if (CameraImageAccess.Instance?.TryGetCameraFrame(out shot) != true || shot == null)
        {
            Log.Error("Could not get camera texture");
            return;
        }
        screenShotTexture = shot;
        // Made at the first capture: a visitor who never scans costs neither the library nor its pinned buffer.
        warpWrapper ??= new WarpWrapper(textureSize);
        o.CalculateBounds();
        var bounds = new TrackerBounds(o.targetBounds);
        screenShotFormat = shot.Format;
        inputWidth = shot.Width;
        inputHeight = shot.Height;
        outputPixels32 = o.TexturePixels();
        bluvo = o as PaintedObjectBehaviourBluvo;
        if (bluvo != null) outputPixelsSecond32 = bluvo.TexturePixels2();
        var worker = new Thread(ProcessTexture) { IsBackground = true, Name = "capture " + _runKey };
        lock (_warpGate) _workerRunning = true;
        worker.Start(bounds);
    }

    /// <summary>The worker: rectify, remove the paper, fill through the template; always logs the summary.</summary>
    private void ProcessTexture(object? argument)
    {
        var run = Stopwatch.StartNew();
        var o = _runObject!;
        bool processed = false;
        try
        {
            var bounds = (TrackerBounds)argument!;
            var phase = Stopwatch.StartNew();
            // Read in place: nothing writes a screenshot once it is handed out.
            var image = warpWrapper!.Warp(screenShotTexture!, bounds.Bounds);
            PrintElapsed(phase, "rectification opencv");
            ExtractDrawing(image, textureSize, textureSize);
            uvTemplatePixel = o.uvTemplatePixel;
            uvTemplateHeight = o.uvTemplateHeight;
            uvTemplateWidth = o.uvTemplateWidth;
            phase.Restart();
            FillUV(image, (float)textureSize / o.mayaRenderWidth, (float)textureSize / o.mayaRenderHeight);
            PrintElapsed(phase, "filling");
            outputWidth = uvTemplateWidth;
            outputHeight = uvTemplateHeight;
            processed = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            run.Stop();
            LastRunTime = run.Elapsed;
            var settings = settingsBehaviour?.settings ?? new SettingsInfos();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Object: {0}\nMask: {2}\nCompleted in {1}\nminS = {3} minV = {4} ",
                _runKey, FormatElapsed(run.Elapsed), dominantMaskPixels != null ? "Yes" : "No", settings.fillMinS, settings.fillMinV));
            lock (_warpGate)
            {
                _workerRunning = false;
                if (_destroyed) warpWrapper?.Dispose();
            }
            // Published only now: a next run could start on the frame that sees it, and its worker must not find
            // this one still marked running (nor its summary not yet logged).
            if (processed) textureProcessed = true;
        }
    }

    /// <summary>hh:mm:ss with a seven-digit fraction, the fraction left out when zero.</summary>
    public static string FormatElapsed(TimeSpan t) => t.ToString("c", CultureInfo.InvariantCulture);

    public override void EndProcessTexture()
    {
        var o = _runObject!;
        // Held captures come faster than a fade: the one under way is settled so texels go to the hidden texture.
        o.SettleFade();
        o.SetPixels(outputPixels32);
        if (bluvo != null) bluvo.SetPixelPants(outputPixelsSecond32);
        StartSequence(o.FadeTexture());
        o.GetComponentInChildren<Animator>()?.SetTrigger("color");
        o.GetComponentInChildren<RandomAnimationTrigger>()?.Trigger();
        if (polyMesh != null) polyMesh.draw = false;
        textureProcessed = false;
        processingTexture = false;
    }
}
