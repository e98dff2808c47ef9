using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>Destroys its object once its particle effect has played for the effect's configured duration.</summary>
public sealed class ParticleDestroyer : Behaviour
{
    /// <summary>The particle effect on the same object; found at start-up.</summary>
    public Component? particleSys;

    private IHasDuration? duration;

    protected override void Start()
    {
        duration = SceneObject.GetComponent<IHasDuration>();
        particleSys = duration as Component;
        if (duration == null) Log.Error($"ParticleDestroyer on '{Name}' has no particle system; the object is kept.", this);
    }

    // Asked every frame; the first request, made in the first frame, is the one that destroys the object.
    protected override void Update()
    {
        if (duration != null) Destroy(SceneObject, duration.Duration);
    }
}
