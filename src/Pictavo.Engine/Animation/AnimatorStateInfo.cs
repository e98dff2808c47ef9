namespace Pictavo.Engine.Animation;

/// <summary>What an animator is playing: a snapshot taken when asked.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether the state is the one named <paramref name="name"/>.</summary>
    public bool IsName(string name) => NameHash == Animation.NameHash.Of(name);
}
