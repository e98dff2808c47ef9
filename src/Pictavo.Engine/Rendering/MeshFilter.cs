namespace Pictavo.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else holds it.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Same as <see cref="SharedMesh"/>: meshes here are plain data that callers copy when they need to.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}
