using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>
/// The scene's player of interface and toy-store sounds. One per scene: a second one destroys its own object.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static AudioManager? _instance;

    public AudioClip? clipGUIButtonClick;
    public AudioClip? clipGUIPresentUnwrap;
    public AudioClip? clipGeneralCameraShutter;
    public AudioClip? clipGUIUnlock;
    public AudioClip[] clipsBikeFootstep = [];
    public AudioClip? clipBikeCrash;
    public AudioClip? clipMagblokBlockTouch;
    public AudioClip? clipMagblokBlockPop;
    public AudioSource? sourceVaccumClean;
    public AudioClip[] clipsGiggle = [];
    public AudioClip? clipKitchenBaking;
    public AudioClip? clipKitchenPutTopping;
    public AudioSource? sourceKitchenPaint;

    /// <summary>Seconds a temporary source outlives the end of its clip.</summary>
    public const float TemporarySourceGrace = 1f;

    /// <summary>The registered manager; none when it was destroyed (with its scene) and no other registered since.</summary>
    public static AudioManager? Instance => _instance.Alive() ? _instance : null;

    protected override void Awake()
    {
        if (_instance.Alive() && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    public void SinglePlay(SinglePlaySounds sound) => SinglePlayVolumePitch(sound, 1f, 1f, 1f, 1f);

    /// <summary>Public so that interface buttons can be bound to it in the scene data.</summary>
    public void ButtonClick() => SinglePlayVolumePitch(SinglePlaySounds.clipGUIButtonClick, 1f, 1f, 1f, 1f);

    /// <summary>
    /// Plays one sound on a new audio source on this object, with a random volume and pitch from the ranges; the source
    /// removes itself one second after the clip has ended.
    /// </summary>
    public void SinglePlayVolumePitch(SinglePlaySounds sound, float minVolume, float maxVolume, float minPitch, float maxPitch)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.Loop = false;
        source.PlayOnAwake = false;
        source.Volume = Random.Range(minVolume, maxVolume);
        source.Pitch = Random.Range(minPitch, maxPitch);
        if (!TryChooseClip(sound, out var clip))
        {
            Log.Error("Unknown clip!", this);
            // With no clip it would never end: remove it now rather than keep it for good.
            Destroy(source);
            return;
        }
        if (clip == null)
        {
            Log.Warning($"AudioManager has no clip for {sound}; nothing plays.", this);
            Destroy(source);
            return;
        }
        source.Clip = clip;
        source.Play();
        Destroy(source, PlayingSeconds(clip, source.Pitch) + TemporarySourceGrace);
    }

    /// <summary>Starts the looping sound unless it already plays.</summary>
    public void StartPlay(ContinuousPlaySounds sound)
    {
        if (sound != ContinuousPlaySounds.sourceKitchenPaint) { Log.Error("Unknown clip!", this); return; }
        if (!sourceKitchenPaint.Alive() || sourceKitchenPaint!.IsPlaying) return;
        sourceKitchenPaint.Loop = true;
        sourceKitchenPaint.Play();
    }

    public void StopPlay(ContinuousPlaySounds sound)
    {
        if (sound != ContinuousPlaySounds.sourceKitchenPaint) { Log.Error("Unknown clip!", this); return; }
        if (sourceKitchenPaint.Alive() && sourceKitchenPaint!.IsPlaying) sourceKitchenPaint.Stop();
    }

    /// <summary>Starts the sound's own source from the beginning, with that source's settings.</summary>
    public void SinglePlayExternalSource(ExternalPlaySounds sound)
    {
        if (sound != ExternalPlaySounds.sourceVacuumClean) { Log.Error("Unknown clip!", this); return; }
        if (sourceVaccumClean.Alive()) sourceVaccumClean!.Play();
    }

    /// <summary>Stops every audio source on this object, the temporary ones included.</summary>
    public void StopAllSounds()
    {
        foreach (var s in GetComponents<AudioSource>()) s.Stop();
    }

    private bool TryChooseClip(SinglePlaySounds sound, out AudioClip? clip)
    {
        clip = sound switch
        {
            SinglePlaySounds.clipGUIButtonClick => clipGUIButtonClick,
            SinglePlaySounds.clipGeneralCameraShutter => clipGeneralCameraShutter,
            SinglePlaySounds.clipGUIPresentUnwrap => clipGUIPresentUnwrap,
            SinglePlaySounds.clipGUIUnlock => clipGUIUnlock,
            SinglePlaySounds.clipsGiggle => RandomOf(clipsGiggle),
            SinglePlaySounds.clipKitchenBaking => clipKitchenBaking,
            SinglePlaySounds.clipKitchenPutTopping => clipKitchenPutTopping,
            SinglePlaySounds.clipMagblokBlockTouch => clipMagblokBlockTouch,
            SinglePlaySounds.clipMagblokBlockPop => clipMagblokBlockPop,
            SinglePlaySounds.clipsBikeFootstep => RandomOf(clipsBikeFootstep),
            SinglePlaySounds.clipBikeCrash => clipBikeCrash,
            _ => null,
        };
        return Enum.IsDefined(sound);
    }

    private AudioClip? RandomOf(AudioClip[]? clips) =>
        clips == null || clips.Length == 0 ? null : clips[Random.Range(0, clips.Length)];

    // A slowed clip plays longer than its length; the source must outlive what is heard, not the clip's nominal length.
    private static float PlayingSeconds(AudioClip clip, float pitch)
    {
        float rate = Math.Abs(pitch);
        return rate > 1e-3f ? clip.Length / rate : clip.Length;
    }
}
