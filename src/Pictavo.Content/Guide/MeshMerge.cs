using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Guide;

/// <summary>
/// Bakes the plain coloured parts directly below a group into one mesh that carries their colours per vertex, so
/// the group draws in one call instead of one per part (the engine does not batch meshes).
/// </summary>
internal static class MeshMerge
{
    /// <summary>
    /// Merges every child of <paramref name="group"/> that is a leaf with nothing but a mesh in one lit colour;
    /// children with children, behaviours, colliders or other materials stay as they are.
    /// </summary>
    public static void Statics(SceneObject group)
    {
        var parts = new List<(MeshFilter Filter, Color Colour)>();
        foreach (var child in group.Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            if (child.ChildCount > 0 || !o.ActiveSelf || o.Components.Any(c => c is not (MeshFilter or MeshRenderer))) continue;
            if (o.GetComponent<MeshFilter>() is not { SharedMesh: not null } filter) continue;
            if (o.GetComponent<MeshRenderer>() is not { SharedMaterial: { } material } || material.Shader != BuiltinShaders.LitColor) continue;
            parts.Add((filter, material.Color));
        }
        if (parts.Count < 2) return;

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color32>();
        var triangles = new List<int>();
        var toGroup = group.Transform.WorldToLocalMatrix;
        foreach (var (filter, colour) in parts)
        {
            var mesh = filter.SharedMesh!;
            var m = filter.Transform.LocalToWorldMatrix * toGroup;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int start = vertices.Count;
            var source = mesh.Vertices;
            var sourceNormals = mesh.Normals;
            for (int i = 0; i < source.Length; i++)
            {
                vertices.Add(Vector3.Transform(source[i], m));
                var n = i < sourceNormals.Length ? Vector3.TransformNormal(sourceNormals[i], normalMatrix) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                colours.Add((Color32)colour);
            }
            foreach (int t in mesh.Triangles) triangles.Add(start + t);
            group.Engine.Destroy(filter.SceneObject);
        }
        var merged = new Mesh([.. vertices], [.. triangles], null, [.. normals], [.. colours]) { Name = group.Name + " merged" };
        merged.RecalculateBounds();
        var o2 = group.Scene!.CreateObject(group.Name + " Merged", group.Transform);
        o2.AddComponent<MeshFilter>().SharedMesh = merged;
        o2.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.LitColor) { Name = group.Name + " merged", Color = Color.White };
    }
}
