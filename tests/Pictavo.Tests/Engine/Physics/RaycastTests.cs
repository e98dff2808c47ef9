/*
 * Checks what rays and lines hit, and the distance, normal, texture coordinate and triangle they
 * report. Each test places colliders and casts at once, mostly without stepping the engine, so
 * queries must see objects as they stand at that moment. Expected values are worked out from the
 * geometry of the shapes.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Physics;

public sealed class RaycastTests
{
    /// <summary>A grid of n × n cells on the XY plane from (0, 0) to (w, h), uv from (0, 0) to (1, 1).</summary>
    private static Mesh Grid(int n, float w, float h)
    {
        // Vertices are stored row by row, n + 1 to a row, and the triangle indices below count on
        // that order.
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                vertices.Add(new Vector3(w * i / n, h * j / n, 0));
                uv.Add(new Vector2((float)i / n, (float)j / n));
            }
        var triangles = new List<int>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // The corners of one cell: with n = 3, the cell at i = 1, j = 1 has a = 5, b = 6,
                // c = 9 and d = 10.
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                // The order a, c, b makes the triangles face −Z, the side from which the tests
                // cast and the normal they expect.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh(vertices.ToArray(), triangles.ToArray(), uv.ToArray());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.93f, 0.07f)]
    [InlineData(0.377f, 0.618f)]
    [InlineData(0.999f, 0.501f)]
    public void RayThroughTexturedMesh_ReturnsTheTextureCoordinate_WithinOneTexel(float u, float v)
    {
        using var f = new PhysicsFixture();
        var surface = f.Engine.CreateObject("Dough");
        surface.Transform.Position = new Vector3(1, 2, 3);
        surface.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        surface.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        surface.AddComponent<MeshCollider>().Mesh = Grid(3, 4, 4);
        // The grid is 4 wide and 4 high with uv from 0 to 1, so the local point (4u, 4v) carries
        // exactly the coordinate (u, v).
        var world = surface.Transform.TransformPoint(new Vector3(4 * u, 4 * v, 0));
        var normal = surface.Transform.TransformDirection(-Vector3.UnitZ);
        // The ray starts 5 units in front and 0.3 higher, and its direction is the whole way to
        // the point. It is not of unit length, yet the hit distance has to come out in world
        // units.
        var ray = new Ray(world + normal * 5 + new Vector3(0, 0.3f, 0), -normal * 5 - new Vector3(0, 0.3f, 0));

        Assert.True(f.Physics.Raycast(ray, out var hit));

        const float texel = 1f / 1024;
        Assert.InRange(hit.TextureCoord.X, u - texel, u + texel);
        Assert.InRange(hit.TextureCoord.Y, v - texel, v + texel);
        Assert.True(Vector3.Distance(world, hit.Point) < 1e-3f, $"{hit.Point} vs {world}");
        Assert.Equal(Vector3.Distance(ray.Origin, world), hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, normal) > 0.999f);
        // Three by three cells of two triangles make 18, numbered 0 to 17.
        Assert.InRange(hit.TriangleIndex, 0, 17);
    }

    [Fact]
    public void RayMissingTheMesh_OrOutOfReach_HitsNothing_AndOtherCollidersHaveNoTextureCoordinate()
    {
        using var f = new PhysicsFixture();
        var surface = f.Engine.CreateObject("Dough");
        surface.AddComponent<MeshCollider>().Mesh = Grid(2, 1, 1);
        Assert.False(f.Physics.Raycast(new Ray(new Vector3(1.5f, 0.5f, -1), Vector3.UnitZ), out _));
        // The mesh is exactly 1 unit away, so a reach of 0.9 falls short and 1.1 gets there.
        Assert.False(f.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, -1), Vector3.UnitZ), out _, maxDistance: 0.9f));
        Assert.True(f.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, -1), Vector3.UnitZ), out _, maxDistance: 1.1f));

        f.Box("Box", new Vector3(0.5f, 0.5f, -2), body: false);
        Assert.True(f.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, -5), Vector3.UnitZ), out var hit));
        // A collider without a mesh reports a zero texture coordinate and triangle −1, so the
        // index is what tells it from a real hit at uv (0, 0).
        Assert.Equal(("Box", Vector2.Zero, -1), (hit.Collider.Name, hit.TextureCoord, hit.TriangleIndex));
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// Bit n of the mask admits layer n. The mask 1 &lt;&lt; 5 leaves out the trigger on layer 0
    /// even though triggers may be hit, and 1 &lt;&lt; 4 matches none of the three boxes.
    /// </summary>
    [Theory]
    // A trigger at z = 1 (layer 0), solids at z = 3 (layer 3) and z = 5 (layer 5).
    [InlineData(PhysicsModule.AllLayers, TriggerQuery.Hit, "Trigger")]
    [InlineData(PhysicsModule.AllLayers, TriggerQuery.Ignore, "Three")]
    [InlineData(1 << 5, TriggerQuery.Hit, "Five")]
    [InlineData((1 << 5) | (1 << 3), TriggerQuery.Ignore, "Three")]
    [InlineData(1 << 4, TriggerQuery.Hit, null)]
    public void LayerMaskAndTriggerOption_ChooseWhatARayHits(int mask, TriggerQuery triggers, string? expected)
    {
        using var f = new PhysicsFixture();
        var trigger = f.Box("Trigger", new Vector3(0, 0, 1), body: false);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Box("Three", new Vector3(0, 0, 3), body: false).Layer = 3;
        f.Box("Five", new Vector3(0, 0, 5), body: false).Layer = 5;

        bool found = f.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit, 100, mask, triggers);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
        // The line runs from z = −5 to 10, past all three boxes, so it must choose the same one as
        // the ray.
        bool lineFound = f.Physics.Linecast(new Vector3(0, 0, -5), new Vector3(0, 0, 10), out var lineHit, mask, triggers);
        Assert.Equal(expected, lineFound ? lineHit.Collider.Name : null);
    }

    [Theory]
    [InlineData("sphere", 0f, 1.5f)]
    [InlineData("capsule", 0f, 1.5f)]
    [InlineData("capsule", 1.2f, 1.5f)]
    [InlineData("capsule", 2.0f, 1.5f)]
    [InlineData("capsuleX", 1.2f, 1.5f)]
    [InlineData("box", 0.9f, 1.5f)]
    public void Primitives_AreHitAtTheirScaledSurface(string kind, float offsetAlongAxis, float scale)
    {
        using var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("Shape");
        o.Transform.LocalScale = new Vector3(scale);
        // Each is 1 unit wide (radius 0.5 or size 1) across the ray and 3 long along its axis.
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>().Height = 3; break;
            case "capsuleX":
                var c = o.AddComponent<CapsuleCollider>();
                c.Height = 3;
                c.Direction = 0;
                break;
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1); break;
        }
        var axis = kind == "capsuleX" ? Vector3.UnitX : Vector3.UnitY;
        var along = axis * offsetAlongAxis;
        Assert.True(f.Physics.Raycast(new Ray(along + new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        // The capsule's straight part reaches 1 × scale from the centre, here 1.5. At offset 1.2
        // the ray still meets it, at 10 − 0.75 = 9.25. At 2.0 it is 0.5 into the round cap: the
        // root of 0.75² − 0.5² is about 0.559, which gives 9.441.
        float expected = kind == "box" ? 10 - 0.5f * scale : 10 - MathF.Sqrt(MathF.Pow(0.5f * scale, 2) - MathF.Pow(MathF.Max(0, offsetAlongAxis - 1 * scale), 2));
        Assert.Equal(expected, hit.Distance, 3);
        // At least 3 units along the axis is past the end of each shape, the longest reaching
        // 2.25, so the ray has to miss.
        Assert.False(f.Physics.Raycast(new Ray(along * 10 + axis * 3 + new Vector3(0, 0, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void StaticCollider_MovedByCode_IsHitWhereItIsNow_AndBodiesRestOnIt()
    {
        using var f = new PhysicsFixture();
        var shelf = f.Box("Shelf", new Vector3(0, 0, 0), body: false, size: new Vector3(4, 0.2f, 4));
        f.RunSeconds(0.1f);
        shelf.Transform.Position = new Vector3(10, 1, 0);
        // No step runs between the move and this ray, so the query itself has to take up the new
        // position. The shelf's top is at 1.1, which is 3.9 below the origin.
        Assert.True(f.Physics.Raycast(new Ray(new Vector3(10, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(3.9f, hit.Distance, 3);

        var box = f.Box("Box", new Vector3(10, 3, 0));
        f.RunSeconds(3);
        // The box rests at 1.1 + 0.5 = 1.6; the range allows for a slight sinking into the shelf.
        Assert.InRange(box.Transform.Position.Y, 1.56f, 1.61f);
    }
}
