using System.Globalization;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Platform.BeatDetection;

namespace Pictavo.App.Band;

/// <summary>An animated character whose animation is cued with the song.</summary>
public sealed class AnimatedCharacterSync
{
    /// <summary>True: the parameter is raised for the whole song; false: a one-second cue.</summary>
    public bool loop;
    public Animator? animator;
    /// <summary>Seconds from the song start to the cue.</summary>
    public float delay;
    /// <summary>A boolean parameter of <see cref="animator"/>.</summary>
    public string animTrigger = "";
}

/// <summary>
/// The song conductor: the first card found schedules the song; 3 s later every track, the karaoke, the beat clocks,
/// the beat detector's source and the character cues start in one frame, and, with <see cref="loop"/>, again every
/// <see cref="interval"/> seconds. Cards found later only make their running track audible.
/// </summary>
public sealed class LoopManager : SingletonBehaviour<LoopManager>
{
    public const float StartDelay = 3.0f;

    public bool loop;
    public bool autoActivate = true;
    public float bpm = 92;
    public float interval;
    public AnimatedCharacterSync[] characters = [];

    [NotCopied] public List<AudioLoop> audioLoops = [];
    private bool mSongStarted;
    [NotCopied] private KaraokeGUI? karaoke;
    [NotCopied] private ModifierParams[] mMods = [];

    /// <summary>True once the song was scheduled; it stays so while the scene lives.</summary>
    public bool SongStarted => mSongStarted;

    /// <summary>Engine time of the last start of the tracks (every repeat); none before the first.</summary>
    public double? LastPlayTime { get; private set; }

    /// <summary>How many times the tracks were started.</summary>
    public int PlayCount { get; private set; }

    protected override void Start()
    {
        karaoke = GetComponent<KaraokeGUI>();
        mMods = Engine.FindObjectsOfType<ModifierParams>();
        audioLoops = [];
        foreach (var track in Engine.FindObjectsOfType<AudioLoop>())
            if (track.Enabled && track.HasItsParts()) audioLoops.Add(track);
    }

    public void StartSong()
    {
        if (!autoActivate || mSongStarted) return;
        mSongStarted = true;
        if (loop)
        {
            float period = interval;
            if (!(period > 0) || !float.IsFinite(period))
            {
                period = LongestStem();
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"LoopManager: interval {interval} is not a positive number of seconds; the song repeats every {period:0.###} s, its longest stem."), this);
            }
            if (period > 0)
            {
                InvokeRepeating(nameof(PlayTracks), StartDelay, period);
                return;
            }
            Log.Warning("LoopManager: no track has a stem to measure; the song plays once.", this);
        }
        StartSequence(PlayOnce());
    }

    private IEnumerator<Wait?> PlayOnce()
    {
        yield return Wait.Seconds(StartDelay);
        PlayTracks();
    }

    private void PlayTracks()
    {
        mSongStarted = true;
        LastPlayTime = Time.TimeAsDouble;
        PlayCount++;
        foreach (var track in audioLoops)
        {
            if (!track.Alive()) continue;
            track.loop = loop;
            track.Play();
        }
        if (karaoke.Alive()) karaoke!.Play();
        foreach (var mod in mMods)
            if (mod.Alive()) mod.Play();
        foreach (var detector in Engine.FindObjectsOfType<BeatDetector>())
            detector.Source?.Play();
        foreach (var c in characters) StartSequence(Cue(c));
    }

    private IEnumerator<Wait?> Cue(AnimatedCharacterSync c)
    {
        if (c.loop)
        {
            c.animator?.SetBool(c.animTrigger, false);
            yield return Wait.Seconds(c.delay);
            c.animator?.SetBool(c.animTrigger, true);
        }
        else
        {
            yield return Wait.Seconds(c.delay);
            c.animator?.SetBool(c.animTrigger, true);
            yield return Wait.Seconds(1.0f);
            c.animator?.SetBool(c.animTrigger, false);
        }
    }

    private float LongestStem()
    {
        float longest = 0;
        foreach (var track in audioLoops) longest = Math.Max(longest, track.StemLength);
        return longest;
    }
}
