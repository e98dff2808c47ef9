using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.App.Audio;

/// <summary>A list of clips kept as one asset.</summary>
public sealed class AudioClipArray : DataAsset
{
    public AudioClip[] sounds = [];

    /// <summary>A clip chosen at random from the engine's random source; none when the list is empty.</summary>
    public AudioClip? RandomClip()
    {
        if (sounds == null || sounds.Length == 0) return null;
        var rng = Engine?.Random ?? EngineHost.Current?.Random;
        int index = rng?.Range(0, sounds.Length) ?? System.Random.Shared.Next(sounds.Length);
        return sounds[index];
    }

    public AudioClip Get(int idx) => sounds[idx];

    public int Length => sounds?.Length ?? 0;
}
