using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>The table demo's solids, unit-sized and centred on the origin: the gallery's, made once per engine.</summary>
internal static class ARTableMeshes
{
    /// <summary>A cube of side 1 with flat faces.</summary>
    public static Mesh Cube(EngineHost engine) => engine.Assets.GetOrCreate("table/cube", () => GalleryMeshes.Cube(1f));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(EngineHost engine) => engine.Assets.GetOrCreate("table/sphere", () => GalleryMeshes.Sphere(0.5f, 24, 16));
}
