using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Band;

/// <summary>
/// One card's stem: started with the others by the <see cref="LoopManager"/>, heard while the card is tracked. Finding
/// the card asks the conductor to start the song (unless the track is <see cref="passive"/>).
/// </summary>
/// <remarks>The audio source and the <see cref="TrackableDetector"/> sit on the same object; a track without them
/// says so once and takes no part in the song.</remarks>
public class AudioLoop : Behaviour
{
    public bool loop;
    public float maxVol = 1;
    public bool passive;

    [NotCopied] public AudioSource? m_AudioSource;
    [NotCopied] protected TrackableDetector? td;
    [NotCopied] private TrackableDetector? _subscribed;
    [NotCopied] private bool _reported;

    /// <summary>True when the track has what it needs to play; reports what is missing, once.</summary>
    public bool HasItsParts()
    {
        string? missing = MissingPart();
        if (missing == null) return true;
        if (!_reported)
        {
            _reported = true;
            Log.Error($"{GetType().Name} on '{SceneObject.Name}' has no {missing}; it takes no part in the song.", this);
        }
        return false;
    }

    /// <summary>The source whose sound is heard for this card now (the loudness the card's models follow).</summary>
    public virtual AudioSource? AudibleSource => m_AudioSource;

    /// <summary>Seconds of the longest stem this track plays.</summary>
    public virtual float StemLength => m_AudioSource?.Clip?.Length ?? GetComponent<AudioSource>()?.Clip?.Length ?? 0f;

    protected virtual string? MissingPart()
    {
        if (GetComponent<AudioSource>() == null) return "audio source";
        if (GetComponent<TrackableDetector>() == null) return "trackable detector";
        return null;
    }

    protected override void Start()
    {
        m_AudioSource = GetComponent<AudioSource>();
        td = GetComponent<TrackableDetector>();
        if (!HasItsParts()) return;
        td!.OnFound.AddListener(Found);
        _subscribed = td;
    }

    private void Found(string trackableName)
    {
        if (!passive) LoopManager.Instance?.StartSong();
    }

    protected override void Update()
    {
        if (m_AudioSource == null || td == null) return;
        m_AudioSource.Volume = td.detected ? maxVol : 0f;
    }

    /// <summary>Holds the stem (true) or lets it go on again (false).</summary>
    public virtual void Pause(bool playing) => PauseSource(m_AudioSource, playing);

    /// <summary>Starts the stem from its beginning, looping as the conductor says.</summary>
    public virtual void Play() => PlaySource(m_AudioSource);

    protected void PlaySource(AudioSource? source)
    {
        if (source == null) return;
        source.Loop = loop;
        source.DopplerLevel = 0;
        source.Play();
    }

    protected static void PauseSource(AudioSource? source, bool playing)
    {
        if (source == null) return;
        if (playing) source.Pause();
        // A paused stem resumes where it was held, so it stays as close to the others as a pause allows.
        else if (source.Voice?.IsPaused == true) source.UnPause();
        else source.Play();
    }

    protected override void OnDestroy() => _subscribed?.OnFound.RemoveListener(Found);
}

/// <summary>
/// A card with a second stem (a harmony) heard instead of its own while a partner card is tracked too. Both stems run
/// in step from the same start, so the switch is a cross-over.
/// </summary>
public sealed class DualAudioLoop : AudioLoop
{
    public AudioSource? secondTrack;
    public TrackableDetector? secondTrackable;
    public TrackableDetector? thirdTrackable;

    public override float StemLength => Math.Max(base.StemLength, secondTrack?.Clip?.Length ?? 0f);

    /// <summary>The second stem while a partner card is tracked: it is the one sung then.</summary>
    public override AudioSource? AudibleSource =>
        secondTrack != null && (secondTrackable is { detected: true } || thirdTrackable is { detected: true }) ? secondTrack : m_AudioSource;

    protected override string? MissingPart() =>
        base.MissingPart() ?? (secondTrack.Alive() && secondTrack!.Clip != null ? null : "second stem");

    protected override void Start() => base.Start();

    protected override void Update()
    {
        if (m_AudioSource == null || td == null || secondTrack == null) return;
        bool own = td.detected;
        bool partner = secondTrackable is { detected: true } || thirdTrackable is { detected: true };
        m_AudioSource.Volume = own && !partner ? maxVol : 0f;
        secondTrack.Volume = own && partner ? maxVol : 0f;
    }

    public override void Play()
    {
        base.Play();
        PlaySource(secondTrack);
    }

    public override void Pause(bool playing)
    {
        PauseSource(secondTrack, playing);
        base.Pause(playing);
    }
}
