/*
 * Covers three things outside the deformers themselves: mesh updates that keep the layout, the
 * texture coordinate nearest to a world point, and the fast sine and cosine. The mesh and
 * trigonometry checks run on bare values, while the collider check needs an engine and a
 * transformed object.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Deformation;

/// <summary>The engine pieces deformers rely on: in-place vertex updates and the nearest texture coordinate.</summary>
public sealed class DeformedMeshEngineTests
{
    [Fact]
    public void SetVerticesAndNormals_ChangesOnlyPositionsAndNormals_AndRejectsOtherCounts()
    {
        var mesh = SegmentedMesh.Box(Vector3.Zero, Vector3.One, (1, 1, 1));
        // Two counters tell kinds of change apart: moving vertices must advance Version but leave
        // LayoutVersion alone.
        int layout = mesh.LayoutVersion, version = mesh.Version;
        var uv = mesh.Uv;
        var moved = mesh.Vertices.Select(v => v * 2).ToArray();
        mesh.SetVerticesAndNormals(moved, mesh.Normals);
        Assert.Equal(moved, mesh.Vertices);
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.NotEqual(version, mesh.Version);
        Assert.Throws<ArgumentException>(() => mesh.SetVerticesAndNormals(moved[..3], mesh.Normals));
        // Assigning Uv counts as a layout change even though the coordinates are the ones the mesh
        // already had.
        mesh.Uv = uv;
        Assert.NotEqual(layout, mesh.LayoutVersion);
    }

    [Theory]
    [InlineData(0.25f, 0.2f, 0.25f, 0.2f)]   // above the quad: straight down onto it
    [InlineData(-3f, 0.5f, 0f, 0.5f)]        // beside it: the nearest edge
    [InlineData(2f, 2f, 1f, 1f)]             // beyond a corner: the corner
    public void NearestTextureCoord_OfAScaledTurnedQuad(float x, float z, float u, float v)
    {
        using var engine = TestEngines.Create();
        // Texture coordinates equal local x and z plus 0.5, so a row's x and z inside 0 to 1 are
        // also its expected u and v, and outside values clamp to the edge.
        var quad = new Mesh(
            [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            [0, 2, 1, 0, 3, 2],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        var o = engine.CreateObject("Quad");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        o.Transform.LocalScale = new Vector3(2, 1, 2);
        var collider = o.AddComponent<MeshCollider>();
        collider.Mesh = quad;
        // The quad spans 2 x 2 and is turned half round: local (lx, lz) is world (10 - 2 lx, -2 lz).
        var world = new Vector3(10 - 2 * (x - 0.5f), 0.3f, -2 * (z - 0.5f));
        Assert.True(collider.NearestTextureCoord(world, out var uvAt, out var nearest));
        Assert.True(Vector2.Distance(new Vector2(u, v), uvAt) < 1e-4f, $"uv {uvAt}");
        // The nearest point must lie on the quad's own plane, not at the query's height.
        Assert.Equal(0, nearest.Y, 1e-5f);
    }
}

public sealed class FastTrigTests
{
    [Fact]
    public void FastSinCos_AgreesWithTheLibrary_OverSeveralTurns()
    {
        // Twenty radians is a little over three turns each way, so the reduction of large and
        // negative angles is tested too.
        for (float x = -20f; x <= 20f; x += 0.001f)
        {
            var (sin, cos) = FastTrig.SinCos(x);
            Assert.True(MathF.Abs(sin - MathF.Sin(x)) < 2e-6f && MathF.Abs(cos - MathF.Cos(x)) < 2e-6f, $"at {x}: {sin} {cos}");
        }
    }
}
