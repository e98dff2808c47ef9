using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>Spins its object about its own axes by a fixed angle every frame, so the speed follows the frame rate.</summary>
public sealed class Rotator : Behaviour
{
    /// <summary>Degrees per frame about the object's own x axis (scene data).</summary>
    public float xSpeed;

    /// <summary>Degrees per frame about the object's own y axis (scene data).</summary>
    public float ySpeed;

    /// <summary>Degrees per frame about the object's own z axis (scene data).</summary>
    public float zSpeed;

    protected override void Update() => Transform.Rotate(new Vector3(xSpeed, ySpeed, zSpeed));
}
