/*
 * Generates a mesh for each block shape and stores it under a key that includes the shape's name.
 * Make takes half of TowerContent.Size as the extents, the same size the box colliders use, so a
 * mesh and its collider stay matched when a size changes. The shape methods of Builder break a
 * solid into flat faces, Face appends each one to four shared lists, and ToMesh finally copies
 * those lists out. A Builder only ever accumulates, so each mesh needs a new one.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>The tower's block meshes, flat-shaded, in the units the blocks are (0.25 a side), centred on their origin.</summary>
internal static class TowerMeshes
{
    public static Mesh Of(EngineHost engine, TowerContent.Shape shape) =>
        engine.Assets.GetOrCreate("toystore/block-mesh-" + shape, () => Make(shape));

    private static Mesh Make(TowerContent.Shape shape)
    {
        var b = new Builder();
        var s = TowerContent.Size(shape) / 2;
        switch (shape)
        {
            case TowerContent.Shape.Cube:
            case TowerContent.Shape.Brick:
                b.Box(-s, s);
                break;
            case TowerContent.Shape.Cylinder:
                b.Cylinder(s.X, s.Y, 24);
                break;
            case TowerContent.Shape.Arch:
                // Two legs under a lintel: the opening is a block wide and half a block high.
                float leg = s.X / 3;
                // For the arch s.X is 0.375 and leg 0.125, so the legs span -0.375 to -0.125 and
                // 0.125 to 0.375, leaving 0.25 between them.
                b.Box(new Vector3(-s.X, -s.Y, -s.Z), new Vector3(-s.X + 2 * leg, 0, s.Z));
                b.Box(new Vector3(s.X - 2 * leg, -s.Y, -s.Z), new Vector3(s.X, 0, s.Z));
                b.Box(new Vector3(-s.X, 0, -s.Z), new Vector3(s.X, s.Y, s.Z));
                break;
            case TowerContent.Shape.Roof:
                b.Prism(s);
                break;
        }
        return b.ToMesh("block " + shape);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        /// <summary>A flat face a-b-c-d (in order round its rim) facing <paramref name="normal"/>.</summary>
        public void Face(Vector3 normal, params Vector3[] rim)
        {
            // Each face adds its own vertices, even where corners coincide with another face's,
            // because a shared vertex could carry only one normal and the edges would look
            // rounded.
            int start = _v.Count;
            var n = Vector3.Normalize(normal);
            // The first edge sets the texture's u direction, so starting the rim at another corner
            // can turn the grain on that face.
            var u = Vector3.Normalize(rim[1] - rim[0]);
            var w = Vector3.Cross(n, u);
            foreach (var p in rim)
            {
                _v.Add(p);
                _n.Add(n);
                // Four repeats per unit make one 0.25 block span the texture once: -0.125 maps to
                // 0 and 0.125 to 1. A brick's long side runs from -1 to 2.
                _uv.Add(new Vector2(Vector3.Dot(p, u) * 4 + 0.5f, Vector3.Dot(p, w) * 4 + 0.5f));
            }
            // Compares the rim's own turning direction with the wanted normal, so callers may list
            // corners either way round. The first three corners must not lie on one line.
            bool outward = Vector3.Dot(Vector3.Cross(rim[1] - rim[0], rim[2] - rim[0]), n) > 0;
            // A fan from the first corner, which needs a convex rim: 4 corners give 2 triangles,
            // 24 give 22.
            for (int i = 1; i + 1 < rim.Length; i++)
                if (outward) _t.AddRange([start, start + i, start + i + 1]);
                else _t.AddRange([start, start + i + 1, start + i]);
        }

        public void Box(Vector3 lo, Vector3 hi)
        {
            // Picks a corner by choosing lo (0) or hi (1) on each axis.
            Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
            Face(Vector3.UnitX, P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1));
            Face(-Vector3.UnitX, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0));
            Face(Vector3.UnitY, P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0));
            Face(-Vector3.UnitY, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
            Face(Vector3.UnitZ, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
            Face(-Vector3.UnitZ, P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0));
        }

        public void Cylinder(float radius, float halfHeight, int segments)
        {
            var top = new Vector3[segments];
            var bottom = new Vector3[segments];
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                top[i] = new Vector3(MathF.Cos(a) * radius, halfHeight, MathF.Sin(a) * radius);
                bottom[i] = top[i] with { Y = -halfHeight };
            }
            Face(Vector3.UnitY, top);
            Face(-Vector3.UnitY, bottom);
            for (int i = 0; i < segments; i++)
            {
                // The wrap joins the last side back to the first: with 24 segments, side 23 runs
                // to corner 0.
                int j = (i + 1) % segments;
                var mid = (top[i] + top[j]) / 2;
                // The midpoint with its height removed points straight out from the axis, giving
                // each side one flat normal.
                Face(mid with { Y = 0 }, bottom[i], bottom[j], top[j], top[i]);
            }
        }

        /// <summary>A gable: a triangular prism along z, its ridge on top.</summary>
        public void Prism(Vector3 s)
        {
            Vector3 l0 = new(-s.X, -s.Y, -s.Z), r0 = new(s.X, -s.Y, -s.Z), t0 = new(0, s.Y, -s.Z);
            Vector3 l1 = l0 with { Z = s.Z }, r1 = r0 with { Z = s.Z }, t1 = t0 with { Z = s.Z };
            Face(-Vector3.UnitZ, l0, t0, r0);
            Face(Vector3.UnitZ, l1, r1, t1);
            Face(-Vector3.UnitY, l0, r0, r1, l1);
            // The slope runs along (s.X, 2 * s.Y), and this vector is perpendicular to it. With
            // the roof's half sizes of 0.25 and 0.125 it is (-0.25, 0.25), a 45 degree pitch.
            Face(new Vector3(-2 * s.Y, s.X, 0), l0, l1, t1, t0);
            Face(new Vector3(2 * s.Y, s.X, 0), r0, t0, t1, r1);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh([.. _v], [.. _t], [.. _uv], [.. _n]) { Name = name };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
