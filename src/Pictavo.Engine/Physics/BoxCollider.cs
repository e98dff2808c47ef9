/*
 * Gives a collider its box form, building the Jitter shape in the body's frame but testing rays in
 * the object's own frame, with a negative size counting as positive in both.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pictavo.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, bool dynamic)
    {
        var s = Vector3.Abs(size) * scale;
        // A zero side becomes 1e-4 thick, so the shape keeps some volume.
        var box = new BoxShape(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z));
        into.Add(Place(box, relativePosition + Vector3.Transform(Center * scale, relativeRotation), relativeRotation));
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, Vector3 scale,
        out float distance, out Vector3 normal, out Vector2 textureCoord, out int triangle)
    {
        textureCoord = default;
        triangle = -1;
        // Moving the origin by the scaled centre puts the box at zero; half extents are passed, so
        // a side of 2 becomes 1.
        return RayGeometry.Box(origin - Center * scale, direction, Vector3.Abs(size) * scale / 2, maxDistance, out distance, out normal);
    }
}
