using Pictavo.Engine;
using Pictavo.Engine.Navigation;

namespace Pictavo.App.Core;

/// <summary>Keeps the navigation agent on its object heading for <see cref="target"/>'s current position.</summary>
public sealed class CircleRunner : Behaviour
{
    /// <summary>The transform to follow (scene data).</summary>
    public Transform? target;

    private NavigationAgent? agent;

    protected override void Start()
    {
        agent = GetComponent<NavigationAgent>();
        if (agent.Alive()) agent!.IsStopped = false;
        else Log.Warning($"CircleRunner on '{Name}' has no navigation agent.", this);
    }

    protected override void Update()
    {
        if (agent.Alive() && target != null && target.SceneObject.IsAlive) agent!.SetDestination(target.Position);
    }
}
