using System.Numerics;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>The vacuum game's rug: every paint hit leaves a confetti patch on it; the patches are kept oldest first.</summary>
/// <remarks>
/// Each patch takes its own copy of the confetti material it draws, so sucking one patch away ("_Level" going down)
/// never shrinks another patch of the same colour.
/// </remarks>
public sealed class DirtPaintCollider : PaintCollider, IInspectDetails
{
    public const string LevelProperty = "_Level";
    public const int FullLevel = 10;
    public const float RaiseOnHit = 0.02f;

    public SceneObject? dirtTemplate;
    public List<SceneObject> dirtList = [];
    public Material[] confettiMaterials = [];

    public IReadOnlyList<SceneObject> DirtList => dirtList;

    protected override string? MissingPiece() => dirtTemplate == null ? "no confetti patch template" : null;

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (inert || dirtTemplate == null) return;
        var patch = Instantiate(dirtTemplate, Transform);
        patch.Name = dirtTemplate.Name;
        patch.Transform.Position = hitPos;
        patch.Transform.LocalPosition += new Vector3(0, RaiseOnHit, 0);
        if (patch.GetComponent<MeshRenderer>() is { } r && confettiMaterials.Length > 0)
        {
            var picked = confettiMaterials[Random.Range(0, confettiMaterials.Length)];
            var own = new Material(picked) { Name = picked.Name };
            own.SetInt(LevelProperty, FullLevel);
            r.SharedMaterial = own;
        }
        patch.SetActive(true);
        dirtList.Add(patch);
    }

    public void Reset()
    {
        foreach (var patch in dirtList)
            if (patch.Alive()) Destroy(patch);
        dirtList.Clear();
    }

    /// <summary>Takes a cleaned patch off the rug.</summary>
    public void Remove(SceneObject patch)
    {
        dirtList.Remove(patch);
        if (patch.Alive()) Destroy(patch);
    }

    public string InspectDetails() => $"{dirtList.Count} patches";
}

/// <summary>Keeps a confetti patch lying on the rug, whatever moved it.</summary>
public sealed class DirtController : Behaviour
{
    public const float Height = 0.01f;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, Height, p.Z);
    }
}
