using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The tower game: Pumko builds one of two tower designs block by block (one every 0.9 s), the visitor repaints and
/// topples it with the paint gun, and Pumko admires, inspects and applauds a standing tower or looks concerned at a
/// fallen one.
/// </summary>
/// <remarks>
/// The blocks' material is the matcap block shader: its matcap is "_MainTex", its normal map "_BumpMap". The pop
/// volume is drawn from 0.7 to 9 and the audio source plays it at most at full volume. Hidden blocks keep their
/// physics; a reset ends the reaction loops.
/// </remarks>
public sealed class BuildTower : Behaviour, IToyGame, ITowerBlocks, IInspectDetails
{
    public const string MatcapTextureProperty = Material.MainTextureProperty;
    public const string NormalMapProperty = "_BumpMap";
    public const float SecondsPerBlock = 0.9f;
    public const string KnockedOverMessage = "BuildTower: knocked over";

    public SceneObject? blockAppearParticles;
    public SceneObject[] blockPrefabsTower1 = [];
    public SceneObject[] blockPrefabsTower2 = [];
    public float rigidBodyDrag = 0.01f;
    public float rigidBodyAngularDrag = 0.01f;
    public Shader? blockShader;
    public Texture? blockTexture;
    public Texture? blockNormalTexture;
    public Animator? pumkoAnimator;
    public float towerBreaksMaxVelocityThreashold = 100f;

    public SceneObject[] currentBlockTemplates = [];
    public List<Transform> instantiatedPieces = [];
    public bool isResetting;
    public bool isBlocksVisible;
    public bool towerBroken;
    public float debugTotalVelocity;

    /// <summary>Every call on the mascot's animation ("IsConstructing=true", "Admire", ...) with its engine time.</summary>
    [NotCopied] public readonly List<(float Time, string Call)> MascotCalls = [];

    /// <summary>Which design the last reset chose: 1 or 2.</summary>
    public int CurrentDesign { get; private set; }

    public event Action<string>? Reacted;

    public void Reset()
    {
        StopSequence(nameof(DelayedInspectAndApplaud));
        StopSequence(nameof(DelayedConcerned));
        Log.Info("Reset", this);
        isResetting = true;
        isBlocksVisible = true;
        debugTotalVelocity = 0;
        CurrentDesign = Random.Value > 0.5f ? 1 : 2;
        currentBlockTemplates = CurrentDesign == 1 ? blockPrefabsTower1 : blockPrefabsTower2;
        foreach (var piece in instantiatedPieces)
            if (piece.SceneObject.Alive()) Destroy(piece.SceneObject);
        instantiatedPieces.Clear();
        towerBroken = false;
        SetConstructing(false);
    }

    public void SetBlocksVisibility(bool isVisible)
    {
        isBlocksVisible = isVisible;
        foreach (var piece in instantiatedPieces)
            if (piece.SceneObject.Alive() && piece.SceneObject.GetComponent<Renderer>() is { } r) r.Enabled = isVisible;
    }

    private IEnumerator<Wait?> BuildTowerTimed()
    {
        SetConstructing(true);
        towerBroken = false;
        isResetting = false;
        for (int i = 0; ; i++)
        {
            if (i >= currentBlockTemplates.Length || isResetting)
            {
                SetConstructing(false);
                if (!towerBroken)
                {
                    Trigger("Admire");
                    StartSequence(nameof(DelayedInspectAndApplaud));
                }
                else StartSequence(nameof(DelayedConcerned));
                yield break;
            }
            BuildBlock(currentBlockTemplates[i]);
            yield return Wait.Seconds(SecondsPerBlock);
        }
    }

    private void BuildBlock(SceneObject template)
    {
        if (template == null) return;
        var block = Instantiate(template, Transform);
        // Named as in the design, so scripts and inspection say "Block3" whatever the copy is called.
        block.Name = template.Name;
        block.SetActive(true);
        var renderer = block.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var material = new Material(blockShader ?? renderer.SharedMaterial?.Shader ?? BuiltinShaders.LitColor) { Name = block.Name, Color = RandomOpaque() };
            material.SetTexture(MatcapTextureProperty, blockTexture);
            material.SetTexture(NormalMapProperty, blockNormalTexture);
            renderer.SharedMaterial = material;
            renderer.Enabled = isBlocksVisible;
        }
        if (block.GetComponent<RigidBody>() is { } body)
        {
            body.Drag = rigidBodyDrag;
            body.AngularDrag = rigidBodyAngularDrag;
        }
        if (block.GetComponent<PaintColliderHue>() is { } hue) hue.hue = RandomOpaque();
        if (block.GetComponent<AudioSource>() == null) block.AddComponent<AudioSource>().PlayOnAwake = false;
        instantiatedPieces.Add(block.Transform);
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipMagblokBlockPop, 0.7f, 9.0f, 0.7f, 1.3f);
        if (isBlocksVisible && blockAppearParticles != null)
        {
            var puff = Instantiate(blockAppearParticles, block.Transform);
            puff.SetActive(true);
        }
    }

    private Color RandomOpaque() => new(Random.Value, Random.Value, Random.Value, 1f);

    /// <summary>How far below the card (in the tower's local units) a fallen block is taken out of the simulation.</summary>
    public float fallenBlockDepth = 20f;

    protected override void Update()
    {
        SettleFallenBlocks();
        if (towerBroken) return;
        float sum = 0;
        foreach (var piece in instantiatedPieces)
            if (piece.SceneObject.Alive() && piece.SceneObject.GetComponent<RigidBody>() is { } body) sum += body.Velocity.LengthSquared();
        debugTotalVelocity = Math.Max(debugTotalVelocity, sum);
        if (sum > towerBreaksMaxVelocityThreashold)
        {
            towerBroken = true;
            Log.Info(KnockedOverMessage, this);
            Trigger("Concerned");
        }
    }

    // Nothing lies beyond the card: a block knocked off it would fall for as long as the kiosk runs.
    private void SettleFallenBlocks()
    {
        foreach (var piece in instantiatedPieces)
        {
            if (!piece.SceneObject.Alive() || !piece.SceneObject.ActiveSelf) continue;
            if (Transform.InverseTransformPoint(piece.Position).Y > -fallenBlockDepth) continue;
            if (piece.SceneObject.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.IsKinematic = true;
            }
            piece.SceneObject.SetActive(false);
        }
    }

    private IEnumerator<Wait?> DelayedInspectAndApplaud()
    {
        if (towerBroken)
        {
            StartSequence(nameof(DelayedConcerned));
            yield break;
        }
        yield return Wait.Seconds(Random.Range(4, 10));
        Trigger(Random.Value > 0.5f ? "Inspect" : "Applaud");
        StartSequence(nameof(DelayedInspectAndApplaud));
    }

    private IEnumerator<Wait?> DelayedConcerned()
    {
        if (!towerBroken) yield break;
        yield return Wait.Seconds(Random.Range(5, 10));
        Trigger("Concerned");
        StartSequence(nameof(DelayedConcerned));
    }

    /// <summary>Pumko is building (his "IsConstructing" is on).</summary>
    public bool IsConstructing { get; private set; }

    private void SetConstructing(bool on)
    {
        IsConstructing = on;
        pumkoAnimator?.SetBool("IsConstructing", on);
        Record("IsConstructing=" + (on ? "true" : "false"));
    }

    private void Trigger(string name)
    {
        if (pumkoAnimator.Alive()) pumkoAnimator!.SetTrigger(name);
        Record(name);
        Reacted?.Invoke(name);
    }

    private void Record(string call)
    {
        if (MascotCalls.Count >= 256) MascotCalls.RemoveAt(0);
        MascotCalls.Add((Time.Now, call));
    }

    /// <summary>The highest built block's world position (the drift benchmark follows it).</summary>
    public Vector3? TopBlockPosition =>
        instantiatedPieces.Where(p => p.SceneObject.Alive()).Select(p => (Vector3?)p.Position).MaxBy(p => p!.Value.Y);

    public string InspectDetails() =>
        $"design {CurrentDesign}, {instantiatedPieces.Count}/{currentBlockTemplates.Length} blocks, broken {towerBroken}, peak {debugTotalVelocity:0.##}, visible {isBlocksVisible}";
}
