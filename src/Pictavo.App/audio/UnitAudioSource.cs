using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>
/// Gives its object a preconfigured audio source on <see cref="AddSource"/>, with a cap on how many units have one.
/// Inert (every operation a no-op, getters 0 or false) until a source was added.
/// </summary>
public sealed class UnitAudioSource : Behaviour
{
    public const int MAX_AUDIOSOURCES = 99;

    private static readonly List<WeakReference<UnitAudioSource>> instances = [];

    private bool audioEnabled;

    /// <summary>This unit's share of <see cref="AudioControl.EffectsVolume"/>.</summary>
    public float volumeFactor = 1f;

    /// <summary>
    /// Adds and configures the object's audio source; unless <paramref name="force"/>, nothing happens once
    /// <see cref="MAX_AUDIOSOURCES"/> live units have one. A unit that already has its source is left as it is.
    /// </summary>
    public void AddSource(bool force)
    {
        if (audioEnabled) return;
        if (!force && GetInstances().Count >= MAX_AUDIOSOURCES) return;
        SceneObject.AddComponent<AudioSource>();
        var source = GetComponent<AudioSource>()!;
        source.BypassEffects = true;
        source.PlayOnAwake = true;
        source.Priority = 128;
        source.Volume = volumeFactor * AudioControl.EffectsVolume;
        source.DopplerLevel = 0f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MaxDistance = 1000f;
        source.MinDistance = 80f;
        audioEnabled = true;
        instances.Add(new WeakReference<UnitAudioSource>(this));
    }

    /// <summary>The live units that received a source, in order; forgets the ones that are gone.</summary>
    public static List<UnitAudioSource> GetInstances()
    {
        var live = new List<UnitAudioSource>(instances.Count);
        instances.RemoveAll(w =>
        {
            if (w.TryGetTarget(out var u) && u.IsAlive)
            {
                live.Add(u);
                return false;
            }
            return true;
        });
        return live;
    }

    private AudioSource? Source => audioEnabled ? GetComponent<AudioSource>() : null;

    public void PlayOneShot(AudioClip clip) => Source?.PlayOneShot(clip);

    public void Play() => Source?.Play();

    public void Stop() => Source?.Stop();

    /// <summary>Re-applies <see cref="volumeFactor"/> × the global effects volume; also reached by the "SetVolume" message.</summary>
    public void SetVolume()
    {
        if (Source is { } s) s.Volume = volumeFactor * AudioControl.EffectsVolume;
    }

    /// <summary>Write only; written to the source only when it differs from its clip.</summary>
    public AudioClip? clip
    {
        set
        {
            if (Source is { } s && !ReferenceEquals(s.Clip, value)) s.Clip = value;
        }
    }

    /// <summary>Reads the source's volume; writing sets it to <see cref="volumeFactor"/> × the value.</summary>
    public float volume
    {
        get => Source?.Volume ?? 0f;
        set { if (Source is { } s) s.Volume = volumeFactor * value; }
    }

    public float pitch
    {
        get => Source?.Pitch ?? 0f;
        set { if (Source is { } s) s.Pitch = value; }
    }

    public bool isPlaying => Source?.IsPlaying ?? false;

    public bool loop
    {
        get => Source?.Loop ?? false;
        set { if (Source is { } s) s.Loop = value; }
    }

    public int priority
    {
        get => Source?.Priority ?? 0;
        set { if (Source is { } s) s.Priority = value; }
    }

    public float maxDistance
    {
        get => Source?.MaxDistance ?? 0f;
        set { if (Source is { } s) s.MaxDistance = value; }
    }
}
