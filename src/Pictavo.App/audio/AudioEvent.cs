using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>A sound definition that a component plays on one of its own audio sources.</summary>
public abstract class AudioEvent : DataAsset
{
    /// <summary>Sets up <paramref name="source"/> and starts it.</summary>
    public abstract void Play(AudioSource source);

    /// <summary>Plays a clip on <paramref name="source"/> over what it plays, without replacing its clip.</summary>
    public abstract void PlayOneShot(AudioSource source);
}

/// <summary>One clip chosen at random per play, with a random volume and pitch from their ranges.</summary>
public sealed class SimpleAudioEvent : AudioEvent
{
    public AudioClip[] clips = [];
    public RangedFloat volume = new(1f, 1f);
    public RangedFloat pitch = new(1f, 1f);

    public override void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (clips == null || clips.Length == 0) return;
        var rng = source.Random;
        source.Clip = clips[rng.Range(0, clips.Length)];
        source.Volume = volume.Draw(rng);
        source.Pitch = pitch.Draw(rng);
        source.Play();
    }

    public override void PlayOneShot(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (clips == null || clips.Length == 0) return;
        var rng = source.Random;
        source.Volume = volume.Draw(rng);
        source.Pitch = pitch.Draw(rng);
        source.PlayOneShot(clips[rng.Range(0, clips.Length)]);
    }
}

/// <summary>One entry of a <see cref="CompositeAudioEvent"/>: an event and its relative weight.</summary>
public struct CompositeEntry
{
    public AudioEvent Event;
    public float Weight;

    public CompositeEntry(AudioEvent @event, float weight)
    {
        Event = @event;
        Weight = weight;
    }
}

/// <summary>A weighted choice among other audio events (which may be composite themselves).</summary>
public sealed class CompositeAudioEvent : AudioEvent
{
    public CompositeEntry[] Entries = [];

    /// <summary>
    /// Draws a value in [0, sum of weights] and plays the first entry whose weight covers what is left of it; an entry
    /// of weight 0 is chosen only when the draw is exactly 0 at its turn. Nothing plays when no entry was chosen.
    /// </summary>
    public override void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var entries = Entries ?? [];
        float total = 0f;
        foreach (var e in entries) total += e.Weight;
        float pick = source.Random.Range(0f, total);
        foreach (var e in entries)
        {
            if (pick <= e.Weight)
            {
                e.Event.Play(source);
                return;
            }
            pick -= e.Weight;
        }
    }

    /// <exception cref="NotImplementedException">Always: a weighted choice has no one-shot form.</exception>
    public override void PlayOneShot(AudioSource source) => throw new NotImplementedException();
}
