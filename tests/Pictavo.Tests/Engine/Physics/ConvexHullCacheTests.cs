/*
 * Checks when mesh colliders share a convex hull and how many hulls a mesh keeps. Ball makes a
 * falling body from a mesh at a given scale, and after some steps the tests read
 * ConvexHullCache.Kept for that mesh. Sharing must not alter the simulation, so positions are
 * compared exactly.
 */
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Physics;

public sealed class ConvexHullCacheTests
{
    private static SceneObject Ball(PhysicsFixture f, Mesh mesh, float x, float scale)
    {
        var o = f.Engine.CreateObject("Ball" + x);
        o.Transform.Position = new Vector3(x, 2, 0);
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshCollider>().Mesh = mesh;
        o.AddComponent<RigidBody>();
        return o;
    }

    [Fact]
    public void CopiesOfOneMesh_ShareOneHull_AndFallExactlyAsABodyWithItsOwn()
    {
        using var shared = new PhysicsFixture();
        using var alone = new PhysicsFixture();
        var mesh = GalleryMeshes.Sphere(0.5f, 12, 8);
        shared.Floor();
        alone.Floor();
        var a = Ball(shared, mesh, -2, 0.5f);
        var b = Ball(shared, mesh, 2, 0.5f);
        // An equal sphere in its own Mesh object cannot share the hull. It starts at the same
        // place as the first ball, so both have to land on identical coordinates.
        var c = Ball(alone, GalleryMeshes.Sphere(0.5f, 12, 8), -2, 0.5f);
        shared.RunSeconds(1.5f);
        alone.RunSeconds(1.5f);

        Assert.Equal(1, ConvexHullCache.Kept(mesh));
        Assert.Equal(c.Transform.Position, a.Transform.Position);
        Assert.Equal(a.Transform.Position.Y, b.Transform.Position.Y);
        // A radius of 0.5 at scale 0.5 rests at 0.25.
        Assert.InRange(a.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void AnotherScaleOrAChangedMesh_BuildsItsOwn_AndAMeshKeepsOnlyItsLatestPlacements()
    {
        using var f = new PhysicsFixture();
        var mesh = GalleryMeshes.Sphere(0.5f, 12, 8);
        var ball = Ball(f, mesh, 0, 0.5f);
        f.RunSeconds(0.1f);
        ball.Transform.LocalScale = new Vector3(0.8f);
        f.RunSeconds(0.1f);
        Assert.Equal(2, ConvexHullCache.Kept(mesh));

        // A moved vertex makes the old hulls useless: the next build is a new placement.
        var vertices = mesh.Vertices;
        vertices[0] *= 1.01f;
        mesh.Vertices = vertices;
        f.RunSeconds(0.5f);
        // The hulls for scales 0.5 and 0.8 are still counted, and the changed shape adds a third.
        Assert.Equal(3, ConvexHullCache.Kept(mesh));

        // Twelve scales from 0.3 to 0.85 ask for more hulls than a mesh may keep, so the count
        // stops at 8.
        for (int i = 0; i < 12; i++)
        {
            ball.Transform.LocalScale = new Vector3(0.3f + i * 0.05f);
            f.RunSeconds(0.1f);
        }
        Assert.Equal(8, ConvexHullCache.Kept(mesh));
    }
}
