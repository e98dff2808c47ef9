/*
 * Supplies a sphere both as a Jitter shape for the simulation and as an exact ray test, the two
 * taking their radius from the same scaling rule.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pictavo.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        // BuildShapes bakes the radius into the shape, so a change must mark the shape dirty.
        set { radius = value; MarkShapeDirty(); }
    }

    /// <summary>
    /// The radius loses its sign and the largest scale component wins: -0.5 at scale (1, 3, 2)
    /// gives 1.5.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, bool dynamic)
    {
        var sphere = new SphereShape(AtLeast(ScaledRadius(scale)));
        // The centre is scaled before it is rotated; the sphere itself needs no rotation.
        into.Add(Place(sphere, relativePosition + Vector3.Transform(Center * scale, relativeRotation), Quaternion.Identity));
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, Vector3 scale,
        out float distance, out Vector3 normal, out Vector2 textureCoord, out int triangle)
    {
        textureCoord = default;
        triangle = -1;
        return RayGeometry.Sphere(origin, direction, Center * scale, ScaledRadius(scale), maxDistance, out distance, out normal);
    }
}
