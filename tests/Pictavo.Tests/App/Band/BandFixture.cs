using Pictavo.App.Band;
using Pictavo.Platform.Deformation;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Engine.Audio;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Band;

/// <summary>
/// A small band on the headless engine: a conductor and cards built from their parts, each card's detector told its
/// state directly (as its target would). Frames are 1/60 s unless a step says otherwise.
/// </summary>
internal sealed class BandFixture : IDisposable
{
    public readonly EngineHost Engine = TestEngines.Create();
    public readonly SceneObject ConductorObject;
    public readonly LoopManager Conductor;

    public BandFixture(bool loop = false, float interval = 0, float bpm = 96, bool autoActivate = true, Action<SceneObject>? conductorExtras = null)
    {
        ConductorObject = Engine.CreateObject("LoopManager");
        ConductorObject.SetActive(false);
        Conductor = ConductorObject.AddComponent<LoopManager>();
        Conductor.loop = loop;
        Conductor.interval = interval;
        Conductor.bpm = bpm;
        Conductor.autoActivate = autoActivate;
        conductorExtras?.Invoke(ConductorObject);
    }

    /// <summary>Activates the conductor and every card made so far, and lets their start hooks run.</summary>
    public BandFixture Start()
    {
        foreach (var o in _cards) o.SetActive(true);
        ConductorObject.SetActive(true);
        Step();
        return this;
    }

    private readonly List<SceneObject> _cards = [];

    /// <summary>A card with its stem (a ramp, so a sample tells its position), a detector and a track.</summary>
    public T Card<T>(string name, int frames = 48000 * 4, bool passive = false, float maxVol = 1, Action<SceneObject>? extras = null,
        bool withSource = true, bool withDetector = true)
        where T : AudioLoop, new()
    {
        var o = Engine.CreateObject(name);
        o.SetActive(false);
        if (withSource)
        {
            var source = o.AddComponent<AudioSource>();
            source.Clip = AudioTestClips.Ramp(frames, 1e-6f);
            source.PlayOnAwake = false;
        }
        if (withDetector) o.AddComponent<TrackableDetector>();
        var track = o.AddComponent<T>();
        track.passive = passive;
        track.maxVol = maxVol;
        extras?.Invoke(o);
        _cards.Add(o);
        return track;
    }

    public AudioLoop Card(string name, bool passive = false) => Card<AudioLoop>(name, passive: passive);

    public static void Show(AudioLoop track, bool tracked) => Show(track.GetComponent<TrackableDetector>()!, tracked);

    public static void Show(TrackableDetector detector, bool tracked) =>
        detector.OnTrackableStateChanged(tracked ? TrackingStatus.NoPose : TrackingStatus.Tracked, tracked ? TrackingStatus.Tracked : TrackingStatus.NoPose);

    public void Step(int frames = 1, float dt = 1f / 60f) => Engine.Run(frames, dt);

    public void StepSeconds(double seconds, float dt = 1f / 60f) => Engine.Run((int)Math.Round(seconds / dt), dt);

    public IEnumerable<string> Logged(LogLevel level) => Engine.Log.Captured.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Engine.Dispose();
}
