using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>The table demo's solids, unit-sized and centred on the origin.</summary>
internal static class ARTableMeshes
{
    // The same solids as the gallery's, made once for the table.
    private static readonly Lazy<Mesh> CubeMesh = new(() => GalleryMeshes.Cube(1f));
    private static readonly Lazy<Mesh> SphereMesh = new(() => GalleryMeshes.Sphere(0.5f, 24, 16));

    /// <summary>A cube of side 1 with flat faces.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;
}
