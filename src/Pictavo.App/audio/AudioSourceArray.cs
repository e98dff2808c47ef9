using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>A round-robin pool of the audio sources on its scene object.</summary>
public sealed class AudioSourceArray : Behaviour
{
    // Readonly, so an instantiated copy gets its own queue; Start fills it with the copy's sources.
    private readonly Queue<AudioSource> queue = new();

    protected override void Start()
    {
        queue.Clear();
        foreach (var s in GetComponents<AudioSource>()) queue.Enqueue(s);
    }

    /// <summary>
    /// The next source that is not playing, in turn; when all play, the one at the head (which stays there).
    /// </summary>
    /// <exception cref="InvalidOperationException">The pool holds no audio source (none on the object, or not started yet).</exception>
    public AudioSource Get()
    {
        if (queue.Count == 0)
            throw new InvalidOperationException($"AudioSourceArray on '{Name}' holds no audio source.");
        for (int i = 0; i < queue.Count; i++)
        {
            var s = queue.Dequeue();
            queue.Enqueue(s);
            if (!s.IsPlaying) return s;
        }
        return queue.Peek();
    }
}
