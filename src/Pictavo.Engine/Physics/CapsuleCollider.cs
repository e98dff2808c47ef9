/*
 * Gives a collider its capsule form, described as a radius and half the length of the straight
 * segment between the cap centres. Scaled derives both for simulation and ray casts alike, so the
 * two agree on proportions. BuildShapes then works in the body's frame, and RaycastLocal in the
 * object's own.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pictavo.Engine.Physics;

/// <summary>
/// A capsule: total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/>
/// (0 = X, 1 = Y, 2 = Z) and <see cref="Radius"/>; the radius takes the largest scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    public int Direction
    {
        get => direction;
        set
        {
            // The value also indexes the scale vector in Scaled, which accepts only 0 to 2.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "The capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            MarkShapeDirty();
        }
    }

    private (float Radius, float HalfSegment) Scaled(Vector3 scale)
    {
        float round = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = MathF.Abs(radius) * round;
        float h = MathF.Abs(height) * scale[direction];
        // Takes the caps off the total height: height 2 and radius 0.5 leave 0.5. At scale (3, 1,
        // 1) along Y the radius is 1.5, so this stops at 0 and the shape is a sphere wider than
        // its height.
        return (r, MathF.Max(0, h / 2 - r));
    }

    private Vector3 Axis => direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, bool dynamic)
    {
        var (r, half) = Scaled(scale);
        var position = relativePosition + Vector3.Transform(Center * scale, relativeRotation);
        if (half <= 1e-5f)
        {
            // Turning a sphere changes nothing, so the rotation is left out and Place can skip the
            // wrapper when there is no offset.
            into.Add(Place(new SphereShape(AtLeast(r)), position, Quaternion.Identity));
            return;
        }
        // Jitter's capsule lies along Y.
        var toAxis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        // The right-hand rotation applies first: Y is turned onto the chosen axis, then into the
        // body's frame.
        into.Add(Place(new CapsuleShape(AtLeast(r), 2 * half), position, relativeRotation * toAxis));
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 dir, float maxDistance, Vector3 scale,
        out float distance, out Vector3 normal, out Vector2 textureCoord, out int triangle)
    {
        textureCoord = default;
        triangle = -1;
        var (r, half) = Scaled(scale);
        var c = Center * scale;
        return RayGeometry.Capsule(origin, dir, c - Axis * half, c + Axis * half, r, maxDistance, out distance, out normal);
    }
}
