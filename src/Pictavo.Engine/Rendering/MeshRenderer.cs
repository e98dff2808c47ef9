namespace Pictavo.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh slot (the whole mesh
/// is drawn once per material).
/// </summary>
/// <remarks>
/// <see cref="SharedMaterial"/> is the asset that other renderers may share. Reading <see cref="Material"/>
/// makes this renderer's own copy on first access and keeps it, so changes through it touch this renderer only;
/// the copy belongs to this renderer. A copy of this object (Instantiate) shares the originals' materials and
/// makes its own copy on its own first access.
/// </remarks>
public sealed class MeshRenderer : Renderer
{
    private Material?[] _materials = [];

    [NotCopied]
    private bool[] _owned = [];

    /// <summary>The first material, shared; setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            SetOwned(0, false);
        }
    }

    /// <summary>Copies of the material slots as they stand (shared or own).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access; setting one uses it as the own copy.</summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            SetOwned(0, value != null);
        }
    }

    /// <summary>This renderer's own copies of every slot, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _owned = _materials.Select(m => m != null).ToArray();
        }
    }

    /// <summary>The mesh of the <see cref="MeshFilter"/> on the same object, if any.</summary>
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>The mesh's bounds in world space; empty at the object's position without a mesh.</summary>
    public override Bounds Bounds =>
        Mesh is { } mesh ? TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    internal IReadOnlyList<Material?> MaterialSlots => _materials;

    private Material? OwnCopy(int index)
    {
        if (index >= _materials.Length) return null;
        if (_materials[index] is not { } shared) return null;
        if (index < _owned.Length && _owned[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _materials[index] = copy;
        SetOwned(index, true);
        return copy;
    }

    private void SetOwned(int index, bool owned)
    {
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        _owned[index] = owned;
    }
}
