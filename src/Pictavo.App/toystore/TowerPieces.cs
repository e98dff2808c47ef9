using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.App.ToyStore;

/// <summary>Removes its object a while after it appeared (a block's puff).</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;

    protected override void Start() => Destroy(SceneObject, seconds);
}

/// <summary>Holds the tower mascot's animation controller for the builder.</summary>
public sealed class MagblokPumkoAnimationController : Behaviour
{
    public Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator == null) Log.Error("No animator", this);
    }
}
