using System.Numerics;

namespace Pictavo.Engine.Physics;

/// <summary>Where a ray or line met a collider.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">The world point of the hit.</param>
/// <param name="Normal">The surface normal at the hit, facing the ray's origin.</param>
/// <param name="Distance">From the ray's origin to <paramref name="Point"/>.</param>
/// <param name="TextureCoord">
/// For a mesh collider, the texture coordinate interpolated at the hit; (0, 0) for other colliders and for
/// meshes without texture coordinates.
/// </param>
/// <param name="TriangleIndex">For a mesh collider, the index of the triangle hit; −1 otherwise.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, Vector2 TextureCoord, int TriangleIndex)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigid body the collider belongs to, or none for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
