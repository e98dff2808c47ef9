using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.App.Core;

/// <summary>Sets the physics gravity when the scene starts; it stays so for the rest of the run.</summary>
public sealed class ResetGravity : Behaviour
{
    /// <summary>World units per second squared (scene data).</summary>
    public Vector3 gravity = new(0, -9.81f, 0);

    protected override void Start() => Engine.GetOrAddModule<PhysicsModule>().Gravity = gravity;
}
