using Pictavo.Engine;

namespace Pictavo.App.Toystore;

/// <summary>A block that scores when a paint bullet reaches it.</summary>
public class ScoreCollider : Behaviour
{
    /// <summary>A bullet of <paramref name="color"/> arrived.</summary>
    public virtual void OnCollide(Color color) { }
}
