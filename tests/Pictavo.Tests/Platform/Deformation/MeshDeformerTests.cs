/*
 * Puts deformers on a segmented bar or cube and compares the resulting vertices with formulas
 * worked out here. Adding a deformer also brings a MeshDeformerStack to the object, which builds a
 * separate deformed mesh from the shared one. Most tests go through Deformed, which refreshes the
 * stack directly; those about rebuild counts and collisions run engine frames instead. The shared
 * mesh serves as the undeformed reference throughout.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Platform.Deformation;

/// <summary>Deformers against closed forms, on a closed segmented box.</summary>
public sealed class MeshDeformerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own engine
    /// and log.
    /// </summary>
    private readonly EngineHost _engine = TestEngines.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>A bar 1 long up the y axis from the origin, 0.1 square, finely segmented along its length.</summary>
    private static Mesh Bar() => SegmentedMesh.Box(new Vector3(-0.05f, 0, -0.05f), new Vector3(0.05f, 1, 0.05f), (2, 60, 2));

    /// <summary>
    /// Returns the shared mesh as well, because the filter refers to a different mesh once a
    /// deformer has been applied.
    /// </summary>
    private (SceneObject Object, Mesh Shared) Deformable(Mesh? mesh = null)
    {
        var o = _engine.CreateObject("Deformable");
        var shared = mesh ?? Bar();
        o.AddComponent<MeshFilter>().SharedMesh = shared;
        o.AddComponent<MeshRenderer>();
        return (o, shared);
    }

    /// <summary>
    /// Needs a deformer on the object already, otherwise there is no stack to find. Refresh applies
    /// pending changes at once, without running a frame.
    /// </summary>
    private static Vector3[] Deformed(SceneObject o)
    {
        var stack = o.GetComponent<MeshDeformerStack>()!;
        stack.Refresh();
        return stack.DeformedMesh!.Vertices;
    }

    public static TheoryData<string> Kinds => ["stretch", "bend", "taper", "spherify", "twist"];

    private static MeshDeformer Add(SceneObject o, string kind) => kind switch
    {
        "stretch" => o.AddComponent<StretchDeformer>(),
        "bend" => o.AddComponent<BendDeformer>(),
        "taper" => o.AddComponent<TaperDeformer>(),
        "spherify" => o.AddComponent<SpherifyDeformer>(),
        _ => o.AddComponent<TwistDeformer>(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Zero_LeavesEveryVertex_AndTheSharedMeshIsNeverWritten(string kind)
    {
        var (o, shared) = Deformable();
        var before = shared.Vertices;
        int version = shared.Version;
        var d = Add(o, kind);
        // A newly added deformer has not been given a value yet, and must return the rest
        // positions exactly, not just nearly.
        Assert.Equal(before, Deformed(o));

        // Value is reached through the base type, so one number can drive all five kinds.
        d.Value = 45;
        var bent = Deformed(o);
        Assert.NotEqual(before, bent);
        Assert.Equal(before, shared.Vertices);
        Assert.Equal(version, shared.Version);
        // The filter must now show the stack's own mesh; otherwise other objects using the shared
        // mesh would deform along with this one.
        Assert.NotSame(shared, o.GetComponent<MeshFilter>()!.SharedMesh);

        // Not cumulative: back to 0 is the undeformed mesh, and 45 again the same shape as the first time.
        d.Value = 0;
        Assert.Equal(before, Deformed(o));
        d.Value = 45;
        Assert.Equal(bent, Deformed(o));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(45f)]
    public void Bend_TurnsTheBarsEndByTheAngle_AndKeepsItsLength(float angle)
    {
        var (o, _) = Deformable();
        var bend = o.AddComponent<BendDeformer>();
        bend.Axis = DeformAxis.Y;
        bend.Towards = DeformAxis.Z;
        bend.Angle = angle;
        var mesh = Bar();
        var rest = mesh.Vertices;
        // Vertex order survives the deformation, so index i pairs a bent vertex with its rest
        // height. Rounding the height times 60 gives whole-number keys that group each ring
        // reliably.
        var bent = Deformed(o);

        // The centre line: the mean of the ring of vertices at each height.
        var rings = rest.Select((v, i) => (Height: MathF.Round(v.Y * 60), Point: bent[i]))
            .GroupBy(p => p.Height).OrderBy(g => g.Key)
            .Select(g => g.Aggregate(Vector3.Zero, (s, p) => s + p.Point) / g.Count()).ToArray();
        float length = 0;
        // Adds up the chords between ring centres. At 60 segments a chord is almost as long as its
        // arc, so the tolerance covers far more than that error.
        for (int i = 1; i < rings.Length; i++) length += Vector3.Distance(rings[i - 1], rings[i]);
        Assert.Equal(1f, length, 0.005f);

        var endDirection = Vector3.Normalize(rings[^1] - rings[^2]);
        float turned = MathF.Atan2(endDirection.Z, endDirection.Y) * 180f / MathF.PI;
        // The last chord shows the direction in the middle of its segment, not at the very end.
        // For 90 degrees each segment turns 1.5, so about 89.25 is measured, within the tolerance.
        Assert.Equal(angle, turned, 1.5f);
        Assert.True(rings[0].Length() < 1e-6f, $"the anchored end moved to {rings[0]}");
    }

    /// <summary>Volume of a closed, outward-facing mesh (divergence theorem).</summary>
    private static float Volume(Vector3[] v, int[] t)
    {
        double sum = 0;
        // Each triangle and the origin span a tetrahedron whose signed volume is a sixth of this
        // product. Faces turned towards the origin count negative, so the sum is right wherever
        // the origin lies.
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6);
    }

    [Theory]
    [InlineData(0.5f, DeformAxis.Y)]
    [InlineData(-0.4f, DeformAxis.Y)]
    [InlineData(2f, DeformAxis.X)]
    public void Stretch_KeepsAClosedBoxsVolume_AndLengthensAlongTheAxis(float amount, DeformAxis axis)
    {
        var (o, shared) = Deformable();
        var stretch = o.AddComponent<StretchDeformer>();
        stretch.Axis = axis;
        stretch.Amount = amount;
        var v = Deformed(o);
        float before = Volume(shared.Vertices, shared.Triangles);
        // To keep the volume, the cross-section's area must on average shrink to 1 / (1 + amount):
        // a third for an amount of 2, and about 1.67 times for -0.4.
        Assert.Equal(1, Volume(v, shared.Triangles) / before, 0.01f);
        var size = o.GetComponent<MeshDeformerStack>()!.DeformedMesh!.Bounds.Size;
        // Indexing by (int)axis relies on DeformAxis numbering X, Y and Z as 0, 1 and 2. An amount
        // of 2 along x takes the width from 0.1 to 0.3.
        Assert.Equal(shared.Bounds.Size[(int)axis] * (1 + amount), size[(int)axis], 1e-4f);
    }

    [Fact]
    public void Spherify100_PutsEveryVertexAtOneRadius_AndHalfwayIsBetween()
    {
        var (o, shared) = Deformable(SegmentedMesh.Box(new Vector3(-0.5f), new Vector3(0.5f), (6, 6, 6)));
        var s = o.AddComponent<SpherifyDeformer>();
        s.Percent = 100;
        var radii = Deformed(o).Select(v => v.Length()).ToArray();
        // The cube is centred on the origin, so a vertex's length is its radius, and the sphere
        // aimed at has the mean radius of the rest vertices.
        float mean = shared.Vertices.Average(v => v.Length());
        Assert.All(radii, r => Assert.Equal(mean, r, 1e-4f));

        s.Percent = 50;
        var half = Deformed(o);
        var rest = shared.Vertices;
        // At 50 percent each radius goes half of the way to the mean, so corners at 0.866 move in
        // while face centres at 0.5 move out.
        for (int i = 0; i < rest.Length; i++) Assert.Equal((rest[i].Length() + mean) / 2, half[i].Length(), 1e-4f);
    }

    [Fact]
    public void TaperAndTwist_MatchTheirClosedForms_AtTheFarEnd()
    {
        var (o, shared) = Deformable();
        var taper = o.AddComponent<TaperDeformer>();
        taper.Amount = 0.5f;
        var rest = shared.Vertices;
        var tapered = Deformed(o);
        for (int i = 0; i < rest.Length; i++)
        {
            // The section grows linearly along y: unchanged at y = 0 and 1.5 times as wide at y =
            // 1. The comparison is exact, so even a change in rounding inside the deformer can
            // fail it.
            float s = 1 + 0.5f * rest[i].Y;
            Assert.Equal(new Vector3(rest[i].X * s, rest[i].Y, rest[i].Z * s), tapered[i]);
        }

        // A disabled deformer must drop out of the stack, or the twist would be compared on a
        // tapered bar.
        taper.Enabled = false;
        var twist = o.AddComponent<TwistDeformer>();
        twist.Angle = 90;
        var twisted = Deformed(o);
        // y is the axis: z turns towards x by 90 degrees per unit length.
        for (int i = 0; i < rest.Length; i++)
        {
            // At y = 1 the angle is 90 degrees, so a point at z = 0.05 ends at x = 0.05; at y = 0
            // nothing moves.
            var (sin, cos) = MathF.SinCos(rest[i].Y * MathF.PI / 2);
            var expected = new Vector3(rest[i].X * cos + rest[i].Z * sin, rest[i].Y, -rest[i].X * sin + rest[i].Z * cos);
            Assert.True(Vector3.Distance(expected, twisted[i]) < 1e-5f, $"vertex {i}: {twisted[i]} instead of {expected}");
        }
    }

    [Fact]
    public void Deformers_StackInComponentOrder()
    {
        var (o, shared) = Deformable();
        var stretch = o.AddComponent<StretchDeformer>();
        var bend = o.AddComponent<BendDeformer>();
        // The values are set after both components exist, so the order of adding decides the
        // result, not the order of setting.
        stretch.Amount = 1;
        bend.Angle = 90;
        var both = Deformed(o);

        // Stretch first, then a bend measured on the undeformed length: the doubled bar bends twice as far (180).
        var tip = both.Zip(shared.Vertices).Where(p => p.Second.Y == 1).Select(p => p.First).Aggregate((Sum: Vector3.Zero, Count: 0), (s, v) => (s.Sum + v, s.Count + 1), s => s.Sum / s.Count);
        // A quarter turn per unit length gives a radius of 2/π, about 0.637. The doubled bar makes
        // a half circle, so its tip ends two radii out in z and back at y = 0; bending first would
        // leave it well above that.
        float radius = 1 / (MathF.PI / 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2 * radius), tip) < 0.01f, $"tip at {tip}");
    }

    [Fact]
    public void Deformation_IsRedoneOnlyWhenSomethingChanged()
    {
        var (o, _) = Deformable();
        var stretch = o.AddComponent<StretchDeformer>();
        stretch.Amount = 0.3f;
        // Lets the first build happen before the counter is read, so that only later changes are
        // counted.
        _engine.Run(3, 1 / 60f);
        var stack = o.GetComponent<MeshDeformerStack>()!;
        int rebuilds = stack.Rebuilds;
        // Assigning the value it already has must not cause a rebuild, even over several frames.
        stretch.Amount = 0.3f;
        _engine.Run(5, 1 / 60f);
        Assert.Equal(rebuilds, stack.Rebuilds);
        stretch.Amount = 0.4f;
        _engine.Run(1, 1 / 60f);
        Assert.Equal(rebuilds + 1, stack.Rebuilds);
        // Switching a deformer off changes the shape as well, so it must cost exactly one more
        // rebuild.
        stretch.Enabled = false;
        _engine.Run(1, 1 / 60f);
        Assert.Equal(rebuilds + 2, stack.Rebuilds);
    }

    [Fact]
    public void NonFiniteValue_IsIgnored_WithOneWarning()
    {
        var (o, _) = Deformable();
        var bend = o.AddComponent<BendDeformer>();
        bend.Angle = 30;
        bend.Angle = float.NaN;
        bend.Angle = float.PositiveInfinity;
        Assert.Equal(30, bend.Angle);
        // Two rejected assignments produce one warning between them, so a bad value set on every
        // frame does not flood the log. The last finite angle stays in force.
        Assert.Single(_engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("BendDeformer", StringComparison.Ordinal));
        Assert.All(Deformed(o), v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void NormalsAndBounds_FollowTheDeformation()
    {
        var (o, shared) = Deformable();
        o.AddComponent<BendDeformer>().Angle = 90;
        // Called only for the refresh; the mesh is read from the stack afterwards, since normals
        // and bounds are checked too.
        Deformed(o);
        var mesh = o.GetComponent<MeshDeformerStack>()!.DeformedMesh!;
        var rest = shared.Vertices;
        var normals = mesh.Normals;
        var expected = new Vector3[rest.Length];
        MeshDeformerStack.ComputeNormals(mesh.Vertices, mesh.Triangles, expected);
        Assert.Equal(expected, normals);
        // The tip's cap faces +z after a quarter bend towards z (it faced +y).
        int capVertex = Array.FindIndex(rest, v => v == new Vector3(0, 1, 0));
        Assert.True(normals[capVertex].Z > 0.99f, $"cap normal {normals[capVertex]}");
        // The bar's centre line ends at y and z of about 0.637, and half its thickness brings the
        // top to about 0.687, just under the limit of 0.7.
        Assert.True(mesh.Bounds.Max.Z > 0.6f && mesh.Bounds.Max.Y < 0.7f, $"bounds {mesh.Bounds.Min} {mesh.Bounds.Max}");
    }

    [Fact]
    public void MeshCollider_FollowsTheDeformedMesh()
    {
        var (o, shared) = Deformable();
        var collider = o.AddComponent<MeshCollider>();
        collider.Mesh = shared;
        var physics = _engine.GetOrAddModule<PhysicsModule>();
        var stretch = o.AddComponent<StretchDeformer>();
        _engine.Run(2, 1 / 60f);
        // The ray crosses at a height of 1.5, above the bar of length 1, but hits once the bar is
        // stretched to 2.
        var across = new Ray(new Vector3(0, 1.5f, -2), Vector3.UnitZ);
        Assert.False(physics.Raycast(across, out _));

        stretch.Amount = 1;
        _engine.Run(2, 1 / 60f);
        Assert.True(physics.Raycast(across, out var hit));
        Assert.Same(collider, hit.Collider);
        // The collider was given the shared mesh, so the stack has to replace it with the deformed
        // one for ray hits to match what is drawn.
        Assert.Same(o.GetComponent<MeshDeformerStack>()!.DeformedMesh, collider.Mesh);
    }
}
