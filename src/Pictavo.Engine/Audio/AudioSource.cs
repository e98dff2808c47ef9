namespace Pictavo.Engine.Audio;

/// <summary>
/// Plays clips on the engine's mixer: one main clip (with volume, pitch, looping) and any number of one-shots over it.
/// </summary>
/// <remarks>
/// The source owns one mixer voice from its first activation until it is destroyed. Settings made before that (by a
/// scene builder, or on a template) are kept and handed to the voice. Disabling the source or deactivating its object
/// stops playback; enabling it again plays the clip from the start when <see cref="PlayOnAwake"/> is set. Instantiate
/// gives the copy its own voice. Main thread only.
/// </remarks>
public sealed partial class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _panStereo;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake = true;
    private float _dopplerLevel = 1f;
    private int _priority = 128;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    private bool _bypassEffects;

    [NotCopied] private AudioVoice? _voice;
    [NotCopied] private AudioModule? _module;
    [NotCopied] private Sequence? _delayedPlay;
    [NotCopied] private float _spatialGain = 1f;
    [NotCopied] private float _spatialPan;

    /// <summary>The main clip. Assigning a different clip stops the main clip; one-shots go on.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_voice != null) _voice.Clip = value;
        }
    }

    /// <summary>Linear gain from 0 to 1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(Finite(value, nameof(Volume)), 0f, 1f);
            PushGain();
        }
    }

    /// <summary>Playback rate: 1 is the clip's own speed; negative plays backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Finite(value, nameof(Pitch));
            if (_voice != null) _voice.Pitch = _pitch;
        }
    }

    /// <summary>Balance from -1 (left) to 1 (right) of the unpositioned part of the sound.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set
        {
            _panStereo = Math.Clamp(Finite(value, nameof(PanStereo)), -1f, 1f);
            PushGain();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != null) _voice.Mute = value;
        }
    }

    /// <summary>Starts the clip when the source becomes active and enabled (on creation, and again on each enable).</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Kept for the scene data; the mixer applies no Doppler shift.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set
        {
            _dopplerLevel = Math.Clamp(Finite(value, nameof(DopplerLevel)), 0f, 5f);
            if (_voice != null) _voice.DopplerLevel = _dopplerLevel;
        }
    }

    /// <summary>0 is the most important, 256 the least (clamped).</summary>
    public int Priority
    {
        get => _priority;
        set
        {
            _priority = Math.Clamp(value, 0, 256);
            if (_voice != null) _voice.Priority = _priority;
        }
    }

    /// <summary>0 plays the source unpositioned, 1 attenuates and pans it from the <see cref="AudioListener"/>; between blends.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = Math.Clamp(Finite(value, nameof(SpatialBlend)), 0f, 1f);
            _module?.TrackSpatial(this, _spatialBlend > 0f);
            if (_spatialBlend == 0f) { _spatialGain = 1f; _spatialPan = 0f; }
            PushGain();
        }
    }

    /// <summary>Within this distance a positioned source plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = Math.Max(0f, Finite(value, nameof(MinDistance)));
            if (_voice != null) _voice.MinDistance = _minDistance;
        }
    }

    /// <summary>Beyond this distance a positioned source gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            _maxDistance = Math.Max(0f, Finite(value, nameof(MaxDistance)));
            if (_voice != null) _voice.MaxDistance = _maxDistance;
        }
    }

    /// <summary>How loudness falls between the distances; <see cref="AudioRolloffMode.Custom"/> has no curve here and acts as logarithmic.</summary>
    public AudioRolloffMode RolloffMode
    {
        get => _rolloffMode;
        set
        {
            _rolloffMode = value;
            if (_voice != null) _voice.RolloffMode = value;
        }
    }

    /// <summary>Kept for the scene data; the mixer has no effects to bypass.</summary>
    public bool BypassEffects
    {
        get => _bypassEffects;
        set
        {
            _bypassEffects = value;
            if (_voice != null) _voice.BypassEffects = value;
        }
    }

    /// <summary>
    /// Position of the main clip in seconds; setting it seeks. 0 before the source was first active.
    /// The engine clock stays reachable as <c>Engine.Time</c>.
    /// </summary>
    public new float Time
    {
        get => _voice?.Time ?? 0f;
        set { if (_voice != null) _voice.Time = Finite(value, nameof(Time)); }
    }

    /// <summary>Position of the main clip in sample frames; setting it seeks.</summary>
    public int TimeSamples
    {
        get => _voice?.TimeSamples ?? 0;
        set { if (_voice != null) _voice.TimeSamples = value; }
    }

    /// <summary>True while the main clip or a one-shot plays and the source is not paused.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>The mixer voice; none before the source was first active and after it was destroyed.</summary>
    public AudioVoice? Voice => _voice;

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");
}
