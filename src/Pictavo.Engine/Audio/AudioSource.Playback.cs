namespace Pictavo.Engine.Audio;

public sealed partial class AudioSource
{
    private const string DisabledWarning = "Can not play a disabled audio source";

    /// <summary>Starts the clip from the beginning (or from <see cref="Time"/> when it was stopped after a seek).</summary>
    public void Play()
    {
        CancelDelayedPlay();
        if (!CanPlay()) return;
        _voice!.Play();
    }

    /// <summary>Starts the clip after <paramref name="delay"/> unscaled seconds (to the frame, not to the sample).</summary>
    public void PlayDelayed(float delay)
    {
        CancelDelayedPlay();
        if (!CanPlay()) return;
        if (!(delay > 0f))
        {
            _voice!.Play();
            return;
        }
        _delayedPlay = StartSequence(DelayedPlay(delay));
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        CancelDelayedPlay();
        _voice?.Pause();
    }

    public void UnPause() => _voice?.UnPause();

    /// <summary>Stops the main clip and every one-shot and rewinds.</summary>
    public void Stop()
    {
        CancelDelayedPlay();
        _voice?.Stop();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source plays, at its volume times
    /// <paramref name="volumeScale"/>, without touching <see cref="Clip"/>. A missing clip logs a warning.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning("PlayOneShot was called with a null AudioClip.", this);
            return;
        }
        if (!CanPlay()) return;
        _voice!.PlayOneShot(clip, Finite(volumeScale, nameof(volumeScale)));
    }

    /// <summary>
    /// Magnitude spectrum of the source's most recent output; see <see cref="AudioVoice.GetSpectrumData"/> for sizes and
    /// bins. Reads silence before the source was first active.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        if (_voice != null)
        {
            _voice.GetSpectrumData(samples, channel, window);
            return;
        }
        ArgumentNullException.ThrowIfNull(samples);
        Array.Clear(samples);
    }

    private bool CanPlay()
    {
        if (!IsAlive) return false;
        if (!IsActiveAndEnabled || _voice == null)
        {
            Log.Warning(DisabledWarning, this);
            return false;
        }
        return true;
    }

    private IEnumerator<Wait?> DelayedPlay(float delay)
    {
        yield return Wait.RealSeconds(delay);
        _delayedPlay = null;
        _voice?.Play();
    }

    private void CancelDelayedPlay()
    {
        if (_delayedPlay == null) return;
        StopSequence(_delayedPlay);
        _delayedPlay = null;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (SceneObject.IsTemplate) return;
        _module = Engine.Module<AudioModule>() ?? Engine.GetOrAddModule<AudioModule>();
        _voice = _module.Mixer.CreateVoice();
        _voice.Clip = _clip;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        _voice.Mute = _mute;
        _voice.DopplerLevel = _dopplerLevel;
        _voice.Priority = _priority;
        _voice.MinDistance = _minDistance;
        _voice.MaxDistance = _maxDistance;
        _voice.RolloffMode = _rolloffMode;
        _voice.BypassEffects = _bypassEffects;
        PushGain();
        _module.TrackSpatial(this, _spatialBlend > 0f);
    }

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip != null && _voice != null) _voice.Play();
    }

    protected override void OnDisable()
    {
        CancelDelayedPlay();
        _voice?.Stop();
    }

    protected override void OnDestroy()
    {
        _module?.TrackSpatial(this, false);
        if (_voice != null) _module?.Mixer.RemoveVoice(_voice);
        _voice = null;
    }
}
